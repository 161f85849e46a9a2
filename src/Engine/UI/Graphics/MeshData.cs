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
    // The first textured part inline (most meshes have one), further ones in an array.
    public Texture? Texture0;
    public int Start0;
    public int Count0;
    public (Texture? Texture, int Start, int Count)[] MoreSections;
    public int VertexCount;
    public int StoredIndexCount;
    public int SectionCount;
    // False: the mesh is VertexCount / 4 quads, each drawn as QuadIndices writes it.
    public bool ExplicitIndices;

    public static MeshData Empty => new() { Vertices = [], Indices = [], MoreSections = [] };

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

    /// <summary>Replaces the vertices and triangles with copies of these; the parts are left to the caller.</summary>
    public void CopyFrom(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, bool explicitIndices)
    {
        Clear();
        ExplicitIndices = explicitIndices;
        EnsureVertices(vertices.Length);
        EnsureIndices(indices.Length);
        vertices.CopyTo(Vertices);
        indices.CopyTo(Indices);
        VertexCount = vertices.Length;
        StoredIndexCount = indices.Length;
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

    public readonly (Texture? Texture, int Start, int Count) Section(int slot) => slot == 0 ? (Texture0, Start0, Count0) : MoreSections[slot - 1];

    /// <summary>Sets a part, or adds it after the last; a part keeping its texture is not stored again (a reference store costs a write barrier).</summary>
    public void SetSection(int slot, Texture? texture, int start, int count)
    {
        SectionCount = Math.Max(SectionCount, slot + 1);
        if (slot == 0)
        {
            if (!ReferenceEquals(Texture0, texture))
            {
                Texture0 = texture;
            }
            Start0 = start;
            Count0 = count;
            return;
        }
        if (MoreSections.Length < slot)
        {
            Array.Resize(ref MoreSections, Math.Max(4, MoreSections.Length * 2));
        }
        MoreSections[slot - 1] = (texture, start, count);
    }

    public void SetSectionCount(int slot, int count)
    {
        if (slot == 0)
        {
            Count0 = count;
        }
        else
        {
            MoreSections[slot - 1].Count = count;
        }
    }

    /// <summary>Whether the two meshes draw the same triangles of the same parts, so only their vertices may differ.</summary>
    public readonly bool SameLayout(in MeshData other)
    {
        if (ExplicitIndices || other.ExplicitIndices || VertexCount != other.VertexCount || SectionCount != other.SectionCount)
        {
            return false;
        }
        if (SectionCount == 1)
        {
            return ReferenceEquals(Texture0, other.Texture0) && Start0 == other.Start0 && Count0 == other.Count0;
        }
        for (var i = 0; i < SectionCount; i++)
        {
            var (texture, start, count) = Section(i);
            var (otherTexture, otherStart, otherCount) = other.Section(i);
            if (!ReferenceEquals(texture, otherTexture) || start != otherStart || count != otherCount)
            {
                return false;
            }
        }
        return true;
    }

    public readonly ReadOnlySpan<BatchVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);

    /// <summary>A copy with arrays of its own.</summary>
    public readonly MeshData Clone() => this with
    {
        Vertices = Vertices.AsSpan(0, VertexCount).ToArray(),
        Indices = Indices.AsSpan(0, StoredIndexCount).ToArray(),
        MoreSections = MoreSections.AsSpan(0, Math.Max(0, SectionCount - 1)).ToArray(),
    };
}
