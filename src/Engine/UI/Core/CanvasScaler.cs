using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object every frame: a constant one, or one that
/// makes a reference resolution fill the screen, matching its width, its height or a blend of
/// the two (on a log scale, so 0.5 is fair to both), or expanding or shrinking to fit both.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    const float DEFAULT_DPI = 96f;

    Vector2 mReferenceResolution = new(800f, 600f);
    float mScaleFactor = 1f;
    float mMatchWidthOrHeight;

    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The scale factor in constant pixel size mode.</summary>
    public float ScaleFactor
    {
        get => mScaleFactor;
        set => mScaleFactor = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>The screen size the layout was designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => mReferenceResolution;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 1e-5f || value.Y < 1e-5f)
            {
                Debug.LogWarning($"[CanvasScaler] {Name}: reference resolution {value} must be positive; using at least 1x1.", this);
                value = new Vector2(float.IsFinite(value.X) ? Math.Max(1f, value.X) : 800f, float.IsFinite(value.Y) ? Math.Max(1f, value.Y) : 600f);
            }
            mReferenceResolution = value;
        }
    }

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight
    {
        get => mMatchWidthOrHeight;
        set => mMatchWidthOrHeight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen dots per inch assumed when the screen reports none, in constant physical size mode.</summary>
    public float FallbackScreenDPI { get; set; } = DEFAULT_DPI;

    /// <summary>Dots per inch the sprites were made for, in constant physical size mode.</summary>
    public float DefaultSpriteDPI { get; set; } = DEFAULT_DPI;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (UIScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                if (screenSize.X <= 0f || screenSize.Y <= 0f)
                {
                    return 1f;
                }
                var widthRatio = screenSize.X / mReferenceResolution.X;
                var heightRatio = screenSize.Y / mReferenceResolution.Y;
                return MatchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(widthRatio, heightRatio),
                    ScreenMatchMode.Shrink => Math.Max(widthRatio, heightRatio),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), mMatchWidthOrHeight)),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                var dpi = Screen.Dpi > 0f ? Screen.Dpi : FallbackScreenDPI;
                return dpi / Math.Max(1f, DefaultSpriteDPI);
            }
            default:
                return mScaleFactor;
        }
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    void Apply()
    {
        if (GetComponent<Canvas>() is not { IsRootCanvas: true } canvas)
        {
            return;
        }
        var scale = ComputeScaleFactor(new Vector2(canvas.PixelRect.Width, canvas.PixelRect.Height));
        if (float.IsFinite(scale) && scale > 0f && canvas.ScaleFactor != scale)
        {
            canvas.ScaleFactor = scale;
        }
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
