using Engine;
using Quill;
using Quill.UI;

namespace Marlow.Hall;

/// <summary>
/// Captures the screen at a reduced size and blurs it on the CPU onto a quad, building the radius
/// up to <c>4</c> and the tint in over half a second from every enable. The capture resources are
/// shared by every instance and rebuilt when the screen changes size.
/// </summary>
public sealed class ScreenBlurEffect : Behaviour
{
    const float mDuration = 0.5f;
    const int mMaxStrength = 4;

    static readonly Color mTint = new(0.7f, 0.7f, 0.7f, 1f);
    static float mSampleLevel = 0.125f;
    static float mElapsedTime;
    static int mSampleWidth;
    static int mSampleHeight;
    static Texture2D? mTexture;
    static RenderTexture? mRenderTexture;
    static Material? mMaterial;
    static Mesh? mQuad;
    static StackBlur? mStackBlur;
    static Color32[] mPixels = [];
    static Color32[] mModifiedPixels = [];
    static bool mIsInitialized;
    // The host whose screen size changes the shared resources follow; a new engine run initialises again.
    static QuillEngine? mEngine;

    readonly List<Camera> mCameras = [];
    MeshRenderer? mMeshRenderer;

    /// <summary>How far the build-up is: 0 at <see cref="Play"/>, 1 after half a second.</summary>
    public static float Progress => Math.Clamp(mElapsedTime / mDuration, 0f, 1f);

    /// <summary>Capture size as a fraction of the screen, kept within 0.125..1; used from the next <see cref="Rebuild"/>.</summary>
    public static float SampleLevel
    {
        get => mSampleLevel;
        set => mSampleLevel = Math.Clamp(value, 0.125f, 1f);
    }

    /// <summary>The capture texture the quad shows.</summary>
    internal static Texture2D? CaptureTexture => mTexture;

    /// <summary>Makes the shared capture texture, render texture, blur and pixel arrays for the current screen size.</summary>
    public static void Rebuild()
    {
        // A screen smaller than the sampling still gets a one-pixel capture.
        mSampleWidth = Math.Max(1, (int)(mSampleLevel * Screen.Width));
        mSampleHeight = Math.Max(1, (int)(mSampleLevel * Screen.Height));
        // The capture of the old size is no longer shown: its pixels (and its upload on the device) go with it.
        EngineObject.DestroyImmediate(mTexture);
        mTexture = new Texture2D(mSampleWidth, mSampleHeight, TextureFormat.RGB24, false) { Name = "ScreenBlurEffect" };
        mStackBlur = new StackBlur(mSampleWidth, mSampleHeight, mMaxStrength);
        if (mRenderTexture is not null)
        {
            RenderTexture.ReleaseTemporary(mRenderTexture);
        }
        mRenderTexture = RenderTexture.GetTemporary(mSampleWidth, mSampleHeight);
        if (mMaterial is not { IsAlive: true })
        {
            mMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "ScreenBlurEffect" };
        }
        mMaterial.MainTexture = mTexture;
        mPixels = new Color32[mSampleWidth * mSampleHeight];
        mModifiedPixels = new Color32[mSampleWidth * mSampleHeight];
        if (mQuad is not { IsAlive: true })
        {
            mQuad = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
        }
    }

    /// <summary>Captures the screen and starts the build-up again.</summary>
    public void Play()
    {
        mElapsedTime = 0f;
        Capture();
    }

    protected override void Awake()
    {
        if (!mIsInitialized || !ReferenceEquals(mEngine, QuillEngine.Instance))
        {
            mEngine = QuillEngine.Instance;
            if (mEngine is not null)
            {
                mEngine.ScreenSizeChanged += Rebuild;
            }
            Rebuild();
            mIsInitialized = true;
        }
        mMeshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        mMeshRenderer.SharedMaterial = mMaterial;
        (GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>()).SharedMesh = mQuad;
    }

    protected override void OnEnable() => Play();

    protected override void Start()
    {
        if (mEngine is not null)
        {
            mEngine.ScreenSizeChanged += ForceUpdate;
        }
    }

    protected override void Update()
    {
        if (mElapsedTime > mDuration)
        {
            return;
        }
        mElapsedTime += Time.DeltaTime;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (mEngine is not null)
        {
            mEngine.ScreenSizeChanged -= ForceUpdate;
        }
    }

    void ForceUpdate()
    {
        if (IsActiveAndEnabled)
        {
            Capture();
            Apply();
        }
    }

    void Capture()
    {
        mMeshRenderer!.Enabled = false;
        CameraCapture.ReadInto(mTexture!, mRenderTexture!, mCameras);
        mPixels = mTexture!.GetPixels32();
    }

    void Apply()
    {
        var progress = Progress;
        mPixels.CopyTo(mModifiedPixels, 0);
        mStackBlur!.Apply(mModifiedPixels, (int)MathF.Ceiling(progress * mMaxStrength));
        // The tint is complete at a quarter of the build-up.
        PixelTint.Multiply(mModifiedPixels, PixelTint.Towards(mTint, progress * mMaxStrength));
        mTexture!.SetPixels32(mModifiedPixels);
        mTexture.Apply();
        mMeshRenderer!.Enabled = true;
    }
}
