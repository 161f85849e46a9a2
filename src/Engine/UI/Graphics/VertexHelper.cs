using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles, filled by the graphic and then changed by its
/// mesh modifiers. A graphic's rebuild writes straight into the spare mesh storage of its canvas
/// renderer, which takes it over only once the build is complete (a build that throws halfway
/// leaves the renderer drawing its previous mesh); each renderer keeps its own two, so building
/// allocates nothing once they have grown. A mesh that may go straight into the canvas is built in
/// the helper's own storage instead, which the next build reuses while it is still in the cache.
/// Meshes made only of quads store no indices.
/// </summary>
public sealed class VertexHelper
{
    MeshData mOwn = MeshData.Empty;
    // The renderer whose spare storage is built into, and which of its two.
    CanvasRenderer? mTarget;
    bool mIntoSecond;
    // Built into the helper's own storage, to be written straight into the canvas at the hand-over.
    bool mIntoOwn;
    bool mBuilding;
    ushort[] mScratch = [];
    // Quads and streams only point at vertices that exist; triangles added by index may not, and are checked on hand-over.
    bool mIndicesChecked = true;

    public int CurrentVertCount => Current.VertexCount;

    public int CurrentIndexCount => Current.IndexCount;

    ref MeshData Current
    {
        get
        {
            if (mTarget is null)
            {
                return ref mOwn;
            }
            return ref mTarget.Storage(mIntoSecond);
        }
    }

    /// <summary>Whether a build for a renderer is under way (between <see cref="BeginBuild"/> and <see cref="EndBuild"/>).</summary>
    internal bool IsBuilding => mBuilding;

    public void Clear()
    {
        Current.Clear();
        mIndicesChecked = true;
    }

    /// <summary>
    /// Starts a build for the renderer, empty, into its spare storage or (<paramref name="intoOwn"/>) into
    /// the helper's own; <see cref="MoveMeshTo"/> hands it over.
    /// </summary>
    internal void BeginBuild(CanvasRenderer renderer, bool intoOwn = false)
    {
        mBuilding = true;
        mIntoOwn = intoOwn;
        // Built into its own storage, the helper learns the renderer only at the hand-over (a reference store costs a write barrier).
        if (!intoOwn)
        {
            mTarget = renderer;
            mIntoSecond = renderer.SpareIsSecond;
        }
        Clear();
    }

    /// <summary>Ends a build that was not handed over (it threw): the renderer's spare storage is left to it.</summary>
    internal void EndBuild()
    {
        mTarget = null;
        mIntoOwn = false;
        mBuilding = false;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => AddVertex(new BatchVertex(position, color, uv0, uv1));

    public void AddVert(UIVertex vertex) => AddVertex(vertex.ToBatch());

    void AddVertex(in BatchVertex vertex)
    {
        // A lone vertex ends the run of whole quads whose indices go unwritten.
        Current.StoreIndices();
        Current.EnsureVertices(Current.VertexCount + 1);
        Current.Vertices[Current.VertexCount++] = vertex;
    }

    /// <summary>Adds a quad of four corners (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddQuad(in BatchVertex bottomLeft, in BatchVertex topLeft, in BatchVertex topRight, in BatchVertex bottomRight)
    {
        ref var mesh = ref Current;
        var start = CheckIndex(mesh.VertexCount + 3) - 3;
        mesh.EnsureVertices(start + 4);
        var vertices = mesh.Vertices.AsSpan(start, 4);
        vertices[0] = bottomLeft;
        vertices[1] = topLeft;
        vertices[2] = topRight;
        vertices[3] = bottomRight;
        mesh.VertexCount = start + 4;
        if (mesh.ExplicitIndices)
        {
            AddQuadIndices(start, 1);
        }
    }

    /// <summary>Adds quads of four corners each (bottom left, top left, top right, bottom right) in one go.</summary>
    public void AddQuads(ReadOnlySpan<BatchVertex> corners)
    {
        if (corners.Length % 4 != 0)
        {
            throw new ArgumentException($"quads have four corners each, got {corners.Length}", nameof(corners));
        }
        if (corners.IsEmpty)
        {
            return;
        }
        var start = CheckIndex(Current.VertexCount + corners.Length - 1) - (corners.Length - 1);
        Current.EnsureVertices(start + corners.Length);
        corners.CopyTo(Current.Vertices.AsSpan(start));
        Current.VertexCount = start + corners.Length;
        AddQuadIndices(start, corners.Length / 4);
    }

    /// <summary>
    /// Room for up to <paramref name="quads"/> quads at the end of the vertices, written in place by
    /// the caller (glyph quads of a text); <see cref="EndQuads"/> keeps those it wrote.
    /// </summary>
    internal Span<BatchVertex> BeginQuads(int quads, out int start)
    {
        ref var mesh = ref Current;
        start = mesh.VertexCount;
        if (quads == 0)
        {
            return [];
        }
        CheckIndex(start + quads * 4 - 1);
        mesh.EnsureVertices(start + quads * 4);
        return mesh.Vertices.AsSpan(start, quads * 4);
    }

    /// <summary>Keeps the first <paramref name="quads"/> quads written after <see cref="BeginQuads"/> and adds their triangles.</summary>
    internal void EndQuads(int start, int quads)
    {
        ref var mesh = ref Current;
        mesh.VertexCount = start + quads * 4;
        if (mesh.ExplicitIndices)
        {
            AddQuadIndices(start, quads);
        }
    }

    /// <summary>Quads following only quads need no stored indices; after other triangles they are written out.</summary>
    void AddQuadIndices(int firstVertex, int quads)
    {
        ref var mesh = ref Current;
        if (!mesh.ExplicitIndices)
        {
            return;
        }
        var at = mesh.StoredIndexCount;
        mesh.EnsureIndices(at + quads * 6);
        QuadIndices.Write(mesh.Indices.AsSpan(at), firstVertex, quads);
        mesh.StoredIndexCount = at + quads * 6;
    }

    public void AddTriangle(int index0, int index1, int index2)
    {
        Current.StoreIndices();
        mIndicesChecked = false;
        Current.AddIndex(CheckIndex(index0));
        Current.AddIndex(CheckIndex(index1));
        Current.AddIndex(CheckIndex(index2));
    }

    /// <summary>Adds a quad from four corners in order (bottom left, top left, top right, bottom right).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"a quad has four vertices, got {quad.Length}", nameof(quad));
        }
        if (Current.QuadsOnly)
        {
            AddQuad(quad[0].ToBatch(), quad[1].ToBatch(), quad[2].ToBatch(), quad[3].ToBatch());
            return;
        }
        var start = Current.VertexCount;
        foreach (var vertex in quad)
        {
            AddVertex(vertex.ToBatch());
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the mesh with a stream of triangles, three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0)
        {
            throw new ArgumentException($"a triangle stream holds a multiple of three vertices, got {stream.Count}", nameof(stream));
        }
        Clear();
        if (stream.Count > 0)
        {
            CheckIndex(stream.Count - 1);
        }
        Current.ExplicitIndices = true;
        Current.EnsureVertices(stream.Count);
        Current.EnsureIndices(stream.Count);
        for (var i = 0; i < stream.Count; i++)
        {
            Current.Vertices[i] = stream[i].ToBatch();
            Current.Indices[i] = (ushort)i;
        }
        Current.VertexCount = stream.Count;
        Current.StoredIndexCount = stream.Count;
    }

    /// <summary>Writes the mesh as a stream of triangles, three vertices each, into the list.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (Current.ExplicitIndices)
        {
            foreach (var index in Current.Indices.AsSpan(0, Current.StoredIndexCount))
            {
                stream.Add(UIVertex.FromBatch(Current.Vertices[index]));
            }
            return;
        }
        for (var start = 0; start < Current.VertexCount; start += 4)
        {
            foreach (var corner in (ReadOnlySpan<int>)[0, 1, 2, 2, 3, 0])
            {
                stream.Add(UIVertex.FromBatch(Current.Vertices[start + corner]));
            }
        }
    }

    public UIVertex GetVertex(int index) => UIVertex.FromBatch(Current.VertexSpan[index]);

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = GetVertex(index);

    public void SetUIVertex(UIVertex vertex, int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Current.VertexCount, nameof(index));
        Current.Vertices[index] = vertex.ToBatch();
    }

    /// <summary>Starts a part of the triangle list drawn with its own texture, from the current index on.</summary>
    public void BeginSection(Texture? texture)
    {
        EndSection();
        Current.SetSection(Current.SectionCount, texture, Current.IndexCount, 0);
    }

    /// <summary>Draws the whole triangle list with one texture of its own (text on one atlas page).</summary>
    public void SetSectionTexture(Texture? texture)
    {
        Current.SectionCount = 0;
        Current.SetSection(0, texture, 0, 0);
    }

    void EndSection()
    {
        if (Current.SectionCount > 0)
        {
            var last = Current.SectionCount - 1;
            Current.SetSectionCount(last, Current.IndexCount - Current.Section(last).Start);
        }
    }

    /// <summary>
    /// Adds a copy of every triangle, moved by an offset and coloured, drawn before (under) the
    /// original in each textured part: what shadows are made of.
    /// </summary>
    public void PrependOffsetCopy(Vector2 offset, Color32 color, bool multiplyAlpha) => PrependOffsetCopies([offset], color, multiplyAlpha);

    /// <summary>Adds one coloured copy of the original mesh per offset, all drawn under it (outlines).</summary>
    public void PrependOffsetCopies(ReadOnlySpan<Vector2> offsets, Color32 color, bool multiplyAlpha)
    {
        EndSection();
        var vertexCount = Current.VertexCount;
        if (vertexCount * (offsets.Length + 1) > Mesh.MAX_VERTICES)
        {
            Debug.LogWarning($"[VertexHelper] {offsets.Length} copies of {vertexCount} vertices would pass the {Mesh.MAX_VERTICES} vertex limit; none drawn.");
            return;
        }
        Current.StoreIndices();
        Current.EnsureVertices(vertexCount * (offsets.Length + 1));
        var vertices = Current.Vertices;
        var added = vertexCount;
        foreach (var offset in offsets)
        {
            for (var i = 0; i < vertexCount; i++)
            {
                var vertex = vertices[i];
                vertex.Position += new Vector3(offset, 0f);
                var alpha = multiplyAlpha ? (byte)(color.A * vertex.Color.A / 255) : color.A;
                vertex.Color = new Color32(color.R, color.G, color.B, alpha);
                vertices[added++] = vertex;
            }
        }
        Current.VertexCount = added;
        var indexCount = Current.StoredIndexCount;
        if (mScratch.Length < indexCount)
        {
            mScratch = new ushort[indexCount];
        }
        var original = mScratch.AsSpan(0, indexCount);
        Current.Indices.AsSpan(0, indexCount).CopyTo(original);
        Current.EnsureIndices(indexCount * (offsets.Length + 1));
        var indices = Current.Indices;
        var written = 0;
        var sectionCount = Math.Max(1, Current.SectionCount);
        for (var s = 0; s < sectionCount; s++)
        {
            var (texture, start, count) = Current.SectionCount == 0 ? (null, 0, indexCount) : Current.Section(s);
            var newStart = written;
            for (var copy = 1; copy <= offsets.Length; copy++)
            {
                foreach (var index in original.Slice(start, count))
                {
                    indices[written++] = (ushort)(index + vertexCount * copy);
                }
            }
            original.Slice(start, count).CopyTo(indices.AsSpan(written));
            written += count;
            if (Current.SectionCount > 0)
            {
                Current.SetSection(s, texture, newStart, count * (offsets.Length + 1));
            }
        }
        Current.StoredIndexCount = written;
    }

    /// <summary>Gives a copy of the mesh to a renderer; the helper keeps it.</summary>
    public void FillMesh(CanvasRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Finish();
        renderer.CopyMesh(in Current, mIndicesChecked);
    }

    /// <summary>
    /// Hands the mesh to a renderer: the storage built into when it is the renderer's own (see
    /// <see cref="BeginBuild"/>), a copy otherwise; the helper is empty afterwards.
    /// </summary>
    internal void MoveMeshTo(CanvasRenderer renderer, Graphic builder)
    {
        Finish();
        if (mIntoOwn)
        {
            mIntoOwn = false;
            renderer.TakeBuilt(in mOwn, mIndicesChecked, builder);
        }
        else if (ReferenceEquals(mTarget, renderer))
        {
            mTarget = null;
            renderer.TakeMesh(mIntoSecond, mIndicesChecked);
        }
        else
        {
            renderer.CopyMesh(in Current, mIndicesChecked);
        }
        Clear();
    }

    /// <summary>Hands the renderer the mesh it drew, built again into its spare storage (see <see cref="CanvasRenderer.EnsureLocal"/>).</summary>
    internal void MoveRebuiltMeshTo(CanvasRenderer renderer)
    {
        Finish();
        mTarget = null;
        renderer.TakeRebuilt(mIntoSecond, mIndicesChecked);
        Clear();
    }

    /// <summary>Closes the last part; a mesh without parts draws as one, with the renderer's texture.</summary>
    void Finish()
    {
        EndSection();
        if (Current.SectionCount == 0 && Current.IndexCount > 0)
        {
            Current.SetSection(0, null, 0, Current.IndexCount);
        }
    }

    static ushort CheckIndex(int index)
    {
        if (index < 0 || index >= Mesh.MAX_VERTICES)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"vertex index {index} is outside 0..{Mesh.MAX_VERTICES - 1}");
        }
        return (ushort)index;
    }
}
