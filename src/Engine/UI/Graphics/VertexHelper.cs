using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles, filled by the graphic and then changed by its
/// mesh modifiers, finally handed to the canvas renderer. Reused between rebuilds, so building a
/// mesh allocates nothing once the lists have grown.
/// </summary>
public sealed class VertexHelper
{
    readonly List<BatchVertex> mVertices = [];
    readonly List<ushort> mIndices = [];
    readonly List<(Texture? Texture, int Start, int Count)> mSections = [];
    // Quads and streams only point at vertices that exist; triangles added by index may not, and are checked on hand-over.
    bool mIndicesChecked = true;

    public int CurrentVertCount => mVertices.Count;

    public int CurrentIndexCount => mIndices.Count;

    public void Clear()
    {
        mVertices.Clear();
        mIndices.Clear();
        mSections.Clear();
        mIndicesChecked = true;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => mVertices.Add(new BatchVertex(position, color, uv0, uv1));

    public void AddVert(UIVertex vertex) => mVertices.Add(vertex.ToBatch());

    /// <summary>Adds a quad of four corners (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddQuad(in BatchVertex bottomLeft, in BatchVertex topLeft, in BatchVertex topRight, in BatchVertex bottomRight)
    {
        var start = CheckIndex(mVertices.Count + 3) - 3;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(mVertices, start + 4);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices).Slice(start, 4);
        vertices[0] = bottomLeft;
        vertices[1] = topLeft;
        vertices[2] = topRight;
        vertices[3] = bottomRight;
        AddQuadIndices(start, 1);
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
        var start = CheckIndex(mVertices.Count + corners.Length - 1) - (corners.Length - 1);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(mVertices, start + corners.Length);
        corners.CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices)[start..]);
        AddQuadIndices(start, corners.Length / 4);
    }

    /// <summary>
    /// Room for up to <paramref name="quads"/> quads at the end of the vertices, written in place by
    /// the caller (glyph quads of a text); <see cref="EndQuads"/> keeps those it wrote.
    /// </summary>
    internal Span<BatchVertex> BeginQuads(int quads, out int start)
    {
        start = mVertices.Count;
        if (quads == 0)
        {
            return [];
        }
        CheckIndex(start + quads * 4 - 1);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(mVertices, start + quads * 4);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices).Slice(start, quads * 4);
    }

    /// <summary>Keeps the first <paramref name="quads"/> quads written after <see cref="BeginQuads"/> and adds their triangles.</summary>
    internal void EndQuads(int start, int quads)
    {
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(mVertices, start + quads * 4);
        AddQuadIndices(start, quads);
    }

    void AddQuadIndices(int firstVertex, int quads)
    {
        var at = mIndices.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(mIndices, at + quads * 6);
        QuadIndices.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mIndices)[at..], firstVertex, quads);
    }

    public void AddTriangle(int index0, int index1, int index2)
    {
        mIndicesChecked = false;
        mIndices.Add(CheckIndex(index0));
        mIndices.Add(CheckIndex(index1));
        mIndices.Add(CheckIndex(index2));
    }

    /// <summary>Adds a quad from four corners in order (bottom left, top left, top right, bottom right).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"a quad has four vertices, got {quad.Length}", nameof(quad));
        }
        var start = mVertices.Count;
        foreach (var vertex in quad)
        {
            mVertices.Add(vertex.ToBatch());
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
        foreach (var vertex in stream)
        {
            mIndices.Add(CheckIndex(mVertices.Count));
            mVertices.Add(vertex.ToBatch());
        }
    }

    /// <summary>Writes the mesh as a stream of triangles, three vertices each, into the list.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var index in mIndices)
        {
            stream.Add(UIVertex.FromBatch(mVertices[index]));
        }
    }

    public UIVertex GetVertex(int index) => UIVertex.FromBatch(mVertices[index]);

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = UIVertex.FromBatch(mVertices[index]);

    public void SetUIVertex(UIVertex vertex, int index) => mVertices[index] = vertex.ToBatch();

    /// <summary>Starts a part of the triangle list drawn with its own texture, from the current index on.</summary>
    public void BeginSection(Texture? texture)
    {
        EndSection();
        mSections.Add((texture, mIndices.Count, 0));
    }

    /// <summary>Draws the whole triangle list with one texture of its own (text on one atlas page).</summary>
    public void SetSectionTexture(Texture? texture)
    {
        mSections.Clear();
        mSections.Add((texture, 0, 0));
    }

    void EndSection()
    {
        if (mSections.Count > 0)
        {
            var (texture, start, _) = mSections[^1];
            mSections[^1] = (texture, start, mIndices.Count - start);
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
        var vertexCount = mVertices.Count;
        if (vertexCount * (offsets.Length + 1) > Mesh.MAX_VERTICES)
        {
            Debug.LogWarning($"[VertexHelper] {offsets.Length} copies of {vertexCount} vertices would pass the {Mesh.MAX_VERTICES} vertex limit; none drawn.");
            return;
        }
        foreach (var offset in offsets)
        {
            for (var i = 0; i < vertexCount; i++)
            {
                var vertex = mVertices[i];
                vertex.Position += new Vector3(offset, 0f);
                var alpha = multiplyAlpha ? (byte)(color.A * vertex.Color.A / 255) : color.A;
                vertex.Color = new Color32(color.R, color.G, color.B, alpha);
                mVertices.Add(vertex);
            }
        }
        var sectionCount = Math.Max(1, mSections.Count);
        var original = mIndices.ToArray();
        mIndices.Clear();
        for (var s = 0; s < sectionCount; s++)
        {
            var (texture, start, count) = mSections.Count == 0 ? (null, 0, original.Length) : mSections[s];
            var newStart = mIndices.Count;
            for (var copy = 1; copy <= offsets.Length; copy++)
            {
                for (var i = start; i < start + count; i++)
                {
                    mIndices.Add((ushort)(original[i] + vertexCount * copy));
                }
            }
            for (var i = start; i < start + count; i++)
            {
                mIndices.Add(original[i]);
            }
            if (mSections.Count > 0)
            {
                mSections[s] = (texture, newStart, count * (offsets.Length + 1));
            }
        }
    }

    /// <summary>Gives the mesh to a renderer.</summary>
    public void FillMesh(CanvasRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mIndices);
        if (mSections.Count == 0)
        {
            renderer.SetMesh(vertices, indices);
            return;
        }
        EndSection();
        renderer.SetMesh(vertices, indices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mSections));
    }

    /// <summary>Hands the mesh to a renderer, which copies it out of the helper's lists (kept warm for the next mesh); the helper is empty afterwards.</summary>
    internal void MoveMeshTo(CanvasRenderer renderer)
    {
        EndSection();
        renderer.TakeMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mIndices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mSections), mIndicesChecked);
        Clear();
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
