namespace Engine.UI;

/// <summary>A mesh modifier component: changes the mesh of the graphic on its object, which rebuilds when the effect changes.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic whose mesh is modified.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();

    /// <summary>Asks the graphic to rebuild its mesh with the effect's current settings.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();
}
