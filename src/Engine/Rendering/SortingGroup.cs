namespace Engine;

/// <summary>
/// Sorts the renderers below it as one: against everything else they take the group's sorting
/// layer and order, and only among themselves their own. The nearest enabled group above a
/// renderer (its own object included) is the one that counts.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public int SortingLayerID { get; set; }

    /// <summary>The sorting layer by name (see <see cref="SortingLayer"/>); an unknown name is refused with an error.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set
        {
            if (SortingLayer.IdForName(value, this, SortingLayerID) is var id and >= 0)
            {
                SortingLayerID = id;
            }
        }
    }

    /// <summary>Order of the whole group within its sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The group a renderer sorts with, or null when it sorts on its own.</summary>
    internal static SortingGroup? Enclosing(Renderer renderer)
    {
        for (var current = renderer.Transform; current is not null; current = current.Parent)
        {
            if (current.GameObject.GetComponent<SortingGroup>() is { IsActiveAndEnabled: true } group)
            {
                return group;
            }
        }
        return null;
    }

    protected internal override void OnEnable() => RenderRegistry.Current.EnabledSortingGroups++;

    protected internal override void OnDisable() => RenderRegistry.Current.EnabledSortingGroups--;
}
