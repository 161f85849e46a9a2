namespace Engine.UI;

/// <summary>
/// A graphic that masks above it clip (all but those made not maskable). Rectangular masks that
/// are not above it can clip it too once they add it as a clippable.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    bool mMaskable = true;
    List<RectMask2D>? mExtraClippers;

    /// <summary>False draws the graphic over every mask above it, unclipped.</summary>
    public bool Maskable
    {
        get => mMaskable;
        set
        {
            if (mMaskable != value)
            {
                mMaskable = value;
                Canvas?.SetOrderDirty();
            }
        }
    }

    internal override bool IsMaskable => mMaskable;

    /// <summary>Raised when the graphic's culling by a clip rectangle changed.</summary>
    public event Action<bool>? CullStateChanged;

    GameObject IClippable.GameObject => GameObject;

    RectTransform IClippable.RectTransform => RectTransform;

    public void RecalculateClipping() => Canvas?.SetGeometryDirty();

    public void Cull(bool cull)
    {
        if (CanvasRenderer.Cull != cull)
        {
            CanvasRenderer.Cull = cull;
            CullStateChanged?.Invoke(cull);
        }
    }

    internal void AddExtraClipper(RectMask2D mask)
    {
        mExtraClippers ??= [];
        if (!mExtraClippers.Contains(mask))
        {
            mExtraClippers.Add(mask);
            RecalculateClipping();
        }
    }

    internal void RemoveExtraClipper(RectMask2D mask)
    {
        if (mExtraClippers?.Remove(mask) == true)
        {
            RecalculateClipping();
        }
    }

    internal bool HasExtraClippers => mExtraClippers is { Count: > 0 };

    /// <summary>The clip rectangle of the masks that clip this graphic without being above it.</summary>
    internal RectInt? ExtraClip(CanvasDrawList drawList)
    {
        if (!HasExtraClippers)
        {
            return null;
        }
        RectInt? clip = null;
        foreach (var mask in mExtraClippers!)
        {
            if (!mask.IsClipping || Transform.IsChildOf(mask.Transform))
            {
                continue;
            }
            var rect = drawList.ScreenRect(mask.RectTransform);
            clip = clip is { } c ? Intersect(c, rect) : rect;
        }
        return clip;
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mExtraClippers = null;
        CullStateChanged = null;
    }

    static RectInt Intersect(RectInt a, RectInt b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
