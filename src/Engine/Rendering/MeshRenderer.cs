/*
 * Feeds the shared mesh of a filter on the same object to the batcher, taking bounds and
 * drawability from that mesh.
 */
namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? mFilter;

    protected override Bounds LocalBounds => Mesh?.Bounds ?? default;

    internal override bool CanDraw => SharedMaterial is not null && Mesh is { VertexCount: > 0 };

    Mesh? Mesh
    {
        get
        {
            // The filter is cached, and looked up again only while it is missing or dead.
            if (mFilter is null || !mFilter.IsAlive)
            {
                mFilter = GetComponent<MeshFilter>();
            }
            return mFilter?.SharedMesh is { IsAlive: true } mesh ? mesh : null;
        }
    }

    internal override void Submit(DrawBatcher batcher, Camera camera)
    {
        // RenderPass checks CanDraw before queuing a renderer, which these null-forgiving reads
        // rely on.
        var material = SharedMaterial!;
        var mesh = Mesh!;
        batcher.Add(material, material.MainTexture, mesh.BatchVertices, mesh.BatchIndices, Transform.LocalToWorldMatrix, Color32.White);
    }
}
