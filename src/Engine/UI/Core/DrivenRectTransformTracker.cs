namespace Engine.UI;

/// <summary>
/// What one layout component drives: each rectangle it sets is marked with the driver and the
/// properties, and the marks are taken back on <see cref="Clear"/>.
/// </summary>
public struct DrivenRectTransformTracker
{
    List<RectTransform>? mTracked;

    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        mTracked ??= [];
        if (!mTracked.Contains(rectTransform))
        {
            mTracked.Add(rectTransform);
        }
        if (!ReferenceEquals(rectTransform.DrivenByObject, driver))
        {
            rectTransform.DrivenByObject = driver;
            rectTransform.DrivenProperties = properties;
        }
        else
        {
            rectTransform.DrivenProperties |= properties;
        }
    }

    public void Clear()
    {
        if (mTracked is null)
        {
            return;
        }
        foreach (var rectTransform in mTracked)
        {
            if (rectTransform.IsAlive)
            {
                rectTransform.DrivenByObject = null;
                rectTransform.DrivenProperties = DrivenTransformProperties.None;
            }
        }
        mTracked.Clear();
    }
}
