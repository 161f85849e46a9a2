namespace Engine.UI;

/// <summary>
/// Base of the UI components: the notifications a UI rectangle sends to the components on its
/// object (size changed, parent changed, children changed, canvas group changed), and access to
/// the rectangle, which the object gets on first use.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rectangle; a plain transform is replaced by one.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True once destroyed (also while the destruction is pending at the end of the frame).</summary>
    public bool IsDestroyed() => !IsAlive;

    public bool IsActive() => IsActiveAndEnabled;

    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    protected internal virtual void OnTransformParentChanged()
    {
    }

    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    protected internal virtual void OnCanvasHierarchyChanged()
    {
    }
}
