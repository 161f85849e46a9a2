using System.Numerics;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Scales a mesh made for a reference resolution to its canvas, matching the canvas's width, its height or
/// a blend of the two, once: at creation when <see cref="ScaleOnAwake"/> is set, else when it starts.
/// </summary>
[LuaExport]
public class CanvasMeshScaler : Engine.Behaviour
{
    RectTransform? mRectTransform;

    /// <summary>Scene data: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Scene data: the canvas size the mesh was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Scene data: scale at creation rather than when the component starts.</summary>
    public bool ScaleOnAwake { get; set; }

    protected override void Awake()
    {
        if (ScaleOnAwake)
        {
            Scale();
        }
    }

    protected override void Start()
    {
        if (!ScaleOnAwake)
        {
            Scale();
        }
    }

    void Scale()
    {
        mRectTransform = CanvasRects.Enclosing(this);
        if (mRectTransform is null || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return;
        }
        if (mRectTransform.Rect.Width <= 0f || mRectTransform.Rect.Height <= 0f)
        {
            // A canvas made in this frame has no size yet; scaling to it now would make the mesh vanish.
            CanvasRects.AfterCanvasesSized(ScaleToKnownRect);
            return;
        }
        ScaleToKnownRect();
    }

    void ScaleToKnownRect()
    {
        if (!IsAlive || mRectTransform is not { IsAlive: true })
        {
            return;
        }
        var size = mRectTransform.Rect.Size;
        var s = float.Lerp(size.X / ReferenceResolution.X, size.Y / ReferenceResolution.Y, Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        Transform.LocalScale = new Vector3(s * ReferenceResolution.X, s * ReferenceResolution.Y, 1f);
    }
}
