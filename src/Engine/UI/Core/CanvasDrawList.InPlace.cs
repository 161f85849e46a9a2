using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The common changes, made without building the draw list again. A graphic whose new mesh
/// differs from the last only in its vertices writes them in canvas space straight where the
/// last build holds them, while they are fresh. And the common rebuild: graphics changed their
/// meshes, tints or places, but nothing changed what is drawn with what. Each changed graphic's
/// vertices are then transformed again where they lie in the last build's vertices; batches and
/// triangles stay as they are, and unchanged graphics are not touched.
/// </summary>
internal sealed partial class CanvasDrawList
{
    /// <summary>
    /// Whether a new mesh of the renderer's drawn layout can be written over its vertices in the last
    /// build: not when the build is not complete, or the renderer draws elsewhere or in parts.
    /// </summary>
    public bool CanWriteThrough(CanvasRenderer renderer) =>
        mComplete && !mStructureDirty && renderer.WorldBuild == mBuild && renderer.WorldOnce && renderer.WorldLayout == renderer.LayoutVersion && !renderer.Cull;

    /// <summary>
    /// Writes the vertices of a renderer's new mesh (of its drawn layout, see <see cref="CanWriteThrough"/>)
    /// in canvas space over its vertices in the last build; false when they leave its clip rectangle:
    /// the canvas then rebuilds.
    /// </summary>
    public bool TryWriteThrough(CanvasRenderer renderer, ReadOnlySpan<BatchVertex> vertices)
    {
        var clip = renderer.WorldClip;
        if (clip is null)
        {
            return Rewrite(renderer, vertices, renderer.WorldMatrix, renderer.WorldTint, null, mOverlay);
        }
        // Only a clip check reads the canvas.
        mCanvas = mOwner;
        var inside = Rewrite(renderer, vertices, renderer.WorldMatrix, renderer.WorldTint, clip, mOverlay);
        mCanvas = null;
        return inside;
    }

    /// <summary>Moves a renderer's mesh into canvas space over its place in the last build; false when it then lies outside its clip.</summary>
    bool Rewrite(CanvasRenderer renderer, ReadOnlySpan<BatchVertex> vertices, in System.Numerics.Matrix4x4 matrix, Color32 tint, RectInt? clip, bool overlay)
    {
        var target = mVertices.AsSpan(renderer.WorldStart, vertices.Length);
        ToCanvasSpace(vertices, matrix, tint, target);
        if (clip is { } c && !Overlaps(target, c, overlay))
        {
            return false;
        }
        if (renderer.WorldWhiteUV is { } uv)
        {
            SetUV(target, uv);
        }
        return true;
    }

    /// <summary>Rewrites the changed vertices in place; false (the build is left to be made anew) as soon as anything drawn differs in more than its vertices.</summary>
    bool RewriteInPlace(Canvas canvas)
    {
        var overlay = mOverlay;
        var rootAlpha = UpdateClipsAndGroups(canvas);
        if (overlay != mOverlay)
        {
            return false;
        }
        foreach (ref var entry in CollectionsMarshal.AsSpan(mEntries))
        {
            var graphic = entry.Graphic;
            var renderer = entry.Renderer;
            if (!graphic.IsActiveAndEnabled || !renderer.IsAlive)
            {
                return false;
            }
            if (!entry.Draws)
            {
                continue;
            }
            if (ClipOf(entry) != entry.LastClip)
            {
                return false;
            }
            var drawn = !renderer.Cull && renderer.IndexCount > 0;
            if (entry.Placed == Placement.None || !drawn)
            {
                if (entry.Placed == Placement.None && !drawn)
                {
                    continue;
                }
                return false;
            }
            var matrix = entry.Transform.LocalToWorldMatrix;
            var tint = renderer.Tint(entry.Group < 0 ? rootAlpha : mGroups[entry.Group].Alpha);
            var changed = renderer.WorldMeshVersion != renderer.MeshVersion || renderer.WorldTint != tint || renderer.WorldMatrix != matrix;
            if (entry.Placed != Placement.Once)
            {
                // Clipped away or in several parts: only as it was.
                if (changed)
                {
                    return false;
                }
                continue;
            }
            var material = renderer.Material is { IsAlive: true } set ? set : graphic.MaterialForRendering;
            ref readonly var mesh = ref renderer.DrawnMesh;
            var texture = mesh.Texture0 ?? renderer.Texture ?? graphic.MainTexture;
            if (!ReferenceEquals(material, entry.Material) || !ReferenceEquals(texture, entry.Texture))
            {
                return false;
            }
            if (!changed)
            {
                continue;
            }
            renderer.EnsureLocal();
            if (renderer.LayoutVersion != renderer.WorldLayout)
            {
                return false;
            }
            renderer.WorldMatrix = matrix;
            renderer.WorldTint = tint;
            renderer.WorldMeshVersion = renderer.MeshVersion;
            if (!Rewrite(renderer, renderer.DrawnMesh.VertexSpan, matrix, tint, entry.LastClip, overlay))
            {
                return false;
            }
        }
        return true;
    }
}
