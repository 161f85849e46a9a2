namespace Engine.UI;

/// <summary>Something a rectangular mask can clip.</summary>
public interface IClippable
{
    GameObject GameObject { get; }

    RectTransform RectTransform { get; }

    /// <summary>Looks again for the masks that clip it.</summary>
    void RecalculateClipping();

    void Cull(bool cull);
}
