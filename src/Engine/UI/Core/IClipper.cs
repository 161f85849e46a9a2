namespace Engine.UI;

/// <summary>A component that clips what is drawn below it to its rectangle (masks).</summary>
public interface IClipper
{
    /// <summary>Enabled and clipping now.</summary>
    bool IsClipping { get; }

    RectTransform ClipRectTransform { get; }

    /// <summary>False when the clipper's own graphic is only there to define the area and is not drawn.</summary>
    bool ShowsOwnGraphic { get; }
}
