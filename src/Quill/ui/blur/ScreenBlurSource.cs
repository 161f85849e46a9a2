using Engine;
using Quill.Logging;

namespace Quill.UI;

/// <summary>
/// Renders the screen into a small render texture and blurs it on the GPU, one pass of the blur
/// shader per update interval until <see cref="MaxIteration"/> + 1 passes are done. Created disabled;
/// its first <see cref="Capture"/> enables it.
/// </summary>
[Singleton]
public sealed class ScreenBlurSource : Behaviour
{
    public const string SHADER_NAME = "Hidden/Quill/SimpleBlur";

    static readonly Log mLog = LogManager.GetLogger(typeof(ScreenBlurSource));
    static Shader? mShader;
    static bool mShaderSearched;

    readonly List<Camera> mCameras = [];
    bool mIsInitialized;
    int mIterationTimes;
    float mLastUpdateTime;
    Material? mMaterial;
    RenderTexture? mRenderTexture;
    RenderTexture? mTempTexture;
    bool mShouldRecreateRT;
    QuillEngine? mEngine;

    /// <summary>The render textures are the screen size shifted right by this many bits.</summary>
    public int Downsample { get; set; } = 2;

    /// <summary>Passes after a capture number this plus one.</summary>
    public int MaxIteration { get; set; } = 15;

    /// <summary>At most this many passes per second; 0 or less means no pass after the first.</summary>
    public float MaxUpdateRate { get; set; } = 30f;

    public static ScreenBlurSource Instance => Singleton.Get<ScreenBlurSource>();

    /// <summary>The blur shader, found by name on first use; null when content has none.</summary>
    public static Shader? Shader
    {
        get
        {
            if (!mShaderSearched)
            {
                mShaderSearched = true;
                mShader = Engine.Shader.Find(SHADER_NAME);
                if (mShader is null)
                {
                    Debug.LogError("can't find blur shader");
                }
            }
            return mShader is { IsAlive: true } shader ? shader : null;
        }
        set
        {
            mShaderSearched = true;
            mShader = value;
        }
    }

    /// <summary>The blurred picture (the main render texture); null before the first capture or preparation.</summary>
    public RenderTexture? BlurredScreen => mRenderTexture;

    /// <summary>Passes done since the last capture.</summary>
    internal int IterationTimes => mIterationTimes;

    /// <summary>Renders the screen into the main texture and runs the first pass; the others follow frame by frame.</summary>
    public void Capture()
    {
        Initialize();
        Enabled = true;
        Prewarm();
        CameraCapture.Render(mRenderTexture!, mCameras);
        if (mMaterial is not null)
        {
            mMaterial.MainTexture = mRenderTexture;
        }
        mIterationTimes = 0;
        Pass();
    }

    /// <summary>Makes the render textures for the current screen size (again after the screen changed size).</summary>
    public void Prewarm()
    {
        // A screen smaller than the downsampling still gets a one-pixel texture.
        var width = Math.Max(1, Screen.Width >> Downsample);
        var height = Math.Max(1, Screen.Height >> Downsample);
        if (mRenderTexture is null || mTempTexture is null)
        {
            Take(width, height);
        }
        else if (mShouldRecreateRT)
        {
            ReleaseTextures();
            Take(width, height);
            mShouldRecreateRT = false;
        }
    }

    protected override void Awake()
    {
        Enabled = false;
        Initialize();
    }

    protected override void Update()
    {
        var interval = MaxUpdateRate > 0f ? 1f / MaxUpdateRate : float.PositiveInfinity;
        if (Time.RealtimeSinceStartup - mLastUpdateTime >= interval)
        {
            Pass();
        }
    }

    protected override void OnDestroy()
    {
        if (mEngine is { IsAlive: true } engine)
        {
            engine.ScreenSizeChanged -= OnScreenSizeChanged;
        }
        ReleaseTextures();
    }

    void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mIsInitialized = true;
        if (Shader is { } shader)
        {
            mMaterial = new Material(shader) { Name = "ScreenBlur" };
        }
        mEngine = QuillEngine.Instance;
        if (mEngine is not null)
        {
            mEngine.ScreenSizeChanged += OnScreenSizeChanged;
        }
        else
        {
            mLog.Warn("[ScreenBlurSource]no engine host: screen size changes are not followed");
        }
    }

    void OnScreenSizeChanged() => mShouldRecreateRT = true;

    void Pass()
    {
        if (mIterationTimes > MaxIteration || mRenderTexture is null || mTempTexture is null)
        {
            return;
        }
        mIterationTimes++;
        mRenderTexture.DiscardContents();
        mTempTexture.DiscardContents();
        Graphics.Blit(mRenderTexture, mTempTexture);
        Graphics.Blit(mTempTexture, mRenderTexture, mMaterial);
        mLastUpdateTime = Time.RealtimeSinceStartup;
    }

    void Take(int width, int height)
    {
        mRenderTexture = RenderTexture.GetTemporary(width, height);
        mRenderTexture.FilterMode = FilterMode.Bilinear;
        mTempTexture = RenderTexture.GetTemporary(width, height);
    }

    void ReleaseTextures()
    {
        if (mRenderTexture is not null)
        {
            RenderTexture.ReleaseTemporary(mRenderTexture);
            mRenderTexture = null;
        }
        if (mTempTexture is not null)
        {
            RenderTexture.ReleaseTemporary(mTempTexture);
            mTempTexture = null;
        }
    }
}
