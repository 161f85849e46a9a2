namespace Engine.UI;

/// <summary>
/// The storage of one UI mesh, in plain arrays grown as needed (the first counts of each count):
/// vertices, triangle indices and the textured parts of the triangle list. A mesh made only of
/// whole quads in the standard pattern (images, text) stores no indices: they are implied by
/// <see cref="QuadIndices"/>, and whoever needs them writes them where they go.
/// </summary>
internal struct MeshData
{
    public BatchVertex[] Vertices;
    public ushort[] Indices;
    public (Texture? Texture, int Start, int Count)[] Sections;
    public int VertexCount;
    public int StoredIndexCount;
    public int SectionCount;
    // False: the mesh is VertexCount / 4 quads, each drawn as QuadIndices writes it.
    public bool ExplicitIndices;

    public static MeshData Empty => new() { Vertices = [], Indices = [], Sections = [] };

    public readonly bool QuadsOnly => !ExplicitIndices;

    public readonly int IndexCount => ExplicitIndices ? StoredIndexCount : VertexCount / 4 * 6;

    public void Clear()
    {
        VertexCount = 0;
        StoredIndexCount = 0;
        SectionCount = 0;
        ExplicitIndices = false;
    }

    public void EnsureVertices(int count)
    {
        if (Vertices.Length < count)
        {
            Array.Resize(ref Vertices, Math.Max(count, Math.Max(16, Vertices.Length * 2)));
        }
    }

    public void EnsureIndices(int count)
    {
        if (Indices.Length < count)
        {
            Array.Resize(ref Indices, Math.Max(count, Math.Max(24, Indices.Length * 2)));
        }
    }

    /// <summary>Writes the implied quad indices out, so triangles of other shapes can follow them.</summary>
    public void StoreIndices()
    {
        if (ExplicitIndices)
        {
            return;
        }
        var count = IndexCount;
        EnsureIndices(count);
        QuadIndices.Write(Indices, 0, VertexCount / 4);
        StoredIndexCount = count;
        ExplicitIndices = true;
    }

    public void AddIndex(ushort index)
    {
        EnsureIndices(StoredIndexCount + 1);
        Indices[StoredIndexCount++] = index;
    }

    /// <summary>Sets the only part, or adds one; a part keeping its texture is not stored again (a reference store costs a write barrier).</summary>
    public void SetSection(int slot, Texture? texture, int start, int count)
    {
        if (Sections.Length <= slot)
        {
            Array.Resize(ref Sections, Math.Max(4, Sections.Length * 2));
        }
        ref var section = ref Sections[slot];
        if (!ReferenceEquals(section.Texture, texture))
        {
            section.Texture = texture;
        }
        section.Start = start;
        section.Count = count;
        SectionCount = Math.Max(SectionCount, slot + 1);
    }

    public readonly ReadOnlySpan<BatchVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);

    public readonly ReadOnlySpan<(Texture? Texture, int Start, int Count)> SectionSpan => Sections.AsSpan(0, SectionCount);

    /// <summary>A copy with arrays of its own.</summary>
    public readonly MeshData Clone() => this with
    {
        Vertices = Vertices.AsSpan(0, VertexCount).ToArray(),
        Indices = Indices.AsSpan(0, StoredIndexCount).ToArray(),
        Sections = Sections.AsSpan(0, SectionCount).ToArray(),
    };
}
