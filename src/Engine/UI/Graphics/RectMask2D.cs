using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, without a stencil: the canvas gives each draw the
/// rectangle in screen pixels, and skips graphics that lie wholly outside. Graphics elsewhere in
/// the hierarchy can be clipped too by adding them as clippables. Raycasts outside the rectangle
/// do not reach what it clips.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    readonly HashSet<IClippable> mClippables = [];

    /// <summary>Insets of the clip rectangle from the mask's rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    public bool IsClipping => IsActiveAndEnabled;

    /// <summary>The clip rectangle in the mask's local space.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = RectTransform.Rect;
            return Rect.MinMax(r.XMin + Padding.X, r.YMin + Padding.Y, r.XMax - Padding.Z, r.YMax - Padding.W);
        }
    }

    public void AddClippable(IClippable clippable)
    {
        ArgumentNullException.ThrowIfNull(clippable);
        if (mClippables.Add(clippable) && clippable is MaskableGraphic graphic)
        {
            graphic.AddExtraClipper(this);
        }
    }

    public void RemoveClippable(IClippable clippable)
    {
        ArgumentNullException.ThrowIfNull(clippable);
        if (mClippables.Remove(clippable) && clippable is MaskableGraphic graphic)
        {
            graphic.RemoveExtraClipper(this);
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, Padding);

    protected internal override void OnEnable() => Changed(true);

    protected internal override void OnDisable() => Changed(true);

    protected internal override void OnRectTransformDimensionsChange() => Changed(false);

    /// <summary>Tells the canvas: a mask switched on or off changes which graphics it clips, a resized one only where.</summary>
    void Changed(bool switched)
    {
        if (IsAttached)
        {
            if (switched)
            {
                RectTransform.OwnerCanvas?.SetOrderDirty();
            }
            else
            {
                RectTransform.OwnerCanvas?.SetGeometryDirty();
            }
            foreach (var clippable in mClippables)
            {
                clippable.RecalculateClipping();
            }
        }
    }
}
