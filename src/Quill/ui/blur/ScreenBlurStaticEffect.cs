using System.Collections;
using Engine;

namespace Quill.UI;

/// <summary>
/// Captures the screen once at a reduced size onto its quad and blurs it again on the CPU whenever
/// its <see cref="Strength"/> (driven by an animation or a script) changes. A disable followed by an
/// enable in the same frame keeps the capture.
/// </summary>
public class ScreenBlurStaticEffect : Behaviour
{
    int mDisableAtFrame = -1;
    float mLastStrength = -1f;
    readonly List<Camera> mCameras = [];
    Coroutine? mCoroutine;
    bool mIsInitialized;
    bool mIsQuit;
    MeshRenderer? mMeshRenderer;
    Color32[] mPixels = [];
    Color32[]? mModifiedPixels;
    RenderTexture? mRenderTexture;
    StackBlur? mStackBlur;

    /// <summary>Material of the quad; its main texture becomes the capture.</summary>
    public Material? Material { get; set; }

    /// <summary>Largest blur radius; sizes the blur.</summary>
    public int MaxStrength { get; set; } = 20;

    /// <summary>Capture size as a fraction of the screen.</summary>
    public float SampleLevel { get; set; } = 0.125f;

    /// <summary>Current blur radius, truncated toward zero when applied.</summary>
    public float Strength { get; set; }

    /// <summary>The capture texture.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Changes the blurred pixels before they are shown; the base leaves them.</summary>
    protected virtual void OnPostProcess(Color32[] pixels)
    {
    }

    protected override void Awake() => mMeshRenderer = GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        if (NeedsCapture)
        {
            SetRendererShown(false);
            Strength = 0f;
        }
        mCoroutine = CoroutineManager.StartNew(Blur());
    }

    protected override void OnDisable()
    {
        mDisableAtFrame = Time.FrameCount;
        if (!mIsQuit && mCoroutine is not null)
        {
            CoroutineManager.Stop(mCoroutine);
            mCoroutine = null;
        }
    }

    protected override void OnApplicationQuit() => mIsQuit = true;

    protected override void OnDestroy()
    {
        if (mRenderTexture is not null)
        {
            RenderTexture.ReleaseTemporary(mRenderTexture);
            mRenderTexture = null;
        }
    }

    bool NeedsCapture => mDisableAtFrame != Time.FrameCount || !mIsInitialized;

    IEnumerator Blur()
    {
        if (NeedsCapture)
        {
            yield return YielderFactory.WaitForEndOfFrame();
            Capture();
        }
        while (true)
        {
            if (Strength != mLastStrength)
            {
                mPixels.CopyTo(mModifiedPixels!, 0);
                mStackBlur!.Apply(mModifiedPixels!, (int)Strength);
                SetRendererShown(true);
                OnPostProcess(mModifiedPixels!);
                Texture!.SetPixels32(mModifiedPixels);
                Texture.Apply();
                mLastStrength = Strength;
            }
            yield return null;
        }
    }

    void Capture()
    {
        if (Texture is null)
        {
            // A screen smaller than the sampling still gets a one-pixel capture.
            var width = Math.Max(1, (int)(SampleLevel * Screen.Width));
            var height = Math.Max(1, (int)(SampleLevel * Screen.Height));
            Texture = new Texture2D(width, height, TextureFormat.RGB24, false) { Name = Name + " capture" };
            mStackBlur = new StackBlur(width, height, MaxStrength);
        }
        mRenderTexture ??= RenderTexture.GetTemporary(Texture.Width, Texture.Height);
        CameraCapture.ReadInto(Texture, mRenderTexture, mCameras);
        if (Material is { } material)
        {
            material.MainTexture = Texture;
        }
        else
        {
            Debug.LogError($"[ScreenBlurStaticEffect] {Name}: Material is not set; the capture is not shown.", this);
        }
        mPixels = Texture.GetPixels32();
        mModifiedPixels ??= new Color32[mPixels.Length];
        // A new capture is blurred at the current strength even when that strength was shown before.
        mLastStrength = -1f;
        mIsInitialized = true;
    }

    void SetRendererShown(bool shown)
    {
        if (mMeshRenderer is { IsAlive: true } renderer)
        {
            renderer.Enabled = shown;
        }
    }
}
