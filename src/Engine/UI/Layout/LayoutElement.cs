/*
 * Holds sizes set by hand, which LayoutUtility reads when a layout group measures the rectangle.
 * Size setters pass through Checked and then Set, which marks the layout for rebuild only on a
 * real change. Enabling, disabling and reparenting also mark it, because each can change which
 * values count.
 */
namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its rectangle (values below zero leave them to the other
/// elements), or takes the rectangle out of layout. It wins over graphics by its priority of 1.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// LayoutGroup reads this while gathering children, and only from an enabled component.
    /// </summary>
    bool mIgnoreLayout;
    /// <summary>
    /// Zero is a real opinion and overrides lower priorities; only negative values abstain.
    /// </summary>
    float mMinWidth = -1f;
    float mMinHeight = -1f;
    float mPreferredWidth = -1f;
    float mPreferredHeight = -1f;
    float mFlexibleWidth = -1f;
    float mFlexibleHeight = -1f;
    int mLayoutPriority = 1;

    public bool IgnoreLayout
    {
        get => mIgnoreLayout;
        set => Set(ref mIgnoreLayout, value);
    }

    public float MinWidth
    {
        get => mMinWidth;
        set => Set(ref mMinWidth, Checked(value));
    }

    public float MinHeight
    {
        get => mMinHeight;
        set => Set(ref mMinHeight, Checked(value));
    }

    public float PreferredWidth
    {
        get => mPreferredWidth;
        set => Set(ref mPreferredWidth, Checked(value));
    }

    public float PreferredHeight
    {
        get => mPreferredHeight;
        set => Set(ref mPreferredHeight, Checked(value));
    }

    public float FlexibleWidth
    {
        get => mFlexibleWidth;
        set => Set(ref mFlexibleWidth, Checked(value));
    }

    public float FlexibleHeight
    {
        get => mFlexibleHeight;
        set => Set(ref mFlexibleHeight, Checked(value));
    }

    public int LayoutPriority
    {
        get => mLayoutPriority;
        set => Set(ref mLayoutPriority, value);
    }

    /// <summary>
    /// Nothing to compute, as the sizes are stored directly.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();

    /// <summary>
    /// NaN becomes -1, meaning no opinion; other values, infinity included, pass unchanged.
    /// </summary>
    static float Checked(float value) => float.IsNaN(value) ? -1f : value;

    void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Does not test whether the component is enabled, so that OnDisable can still request the
    /// layout without its values.
    /// </summary>
    void SetDirty()
    {
        if (IsAttached)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }
}
