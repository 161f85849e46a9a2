using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Where a graphic keeps what it draws: its mesh in local space (vertices, triangles, and the
/// texture of each part of the triangle list), its tint and alpha, and whether it is culled. The
/// canvas turns the mesh into canvas space once per change and keeps the result in its draw list.
/// </summary>
public sealed class CanvasRenderer : Component
{
    // The mesh in plain arrays, grown as needed: the first VertexCount and IndexCount entries count.
    BatchVertex[] mVertices = [];
    ushort[] mIndices = [];
    List<(Texture? Texture, int Start, int Count)> mSections = [];
    Color mColor = Color.White;
    float mAlpha = 1f;
    Material? mMaterial;
    Texture? mTexture;
    bool mCull;

    // Where the canvas-space mesh lies in the vertices of the draw list's last build.
    internal object? WorldList;
    internal int WorldBuild;
    internal int WorldStart;
    internal Matrix4x4 WorldMatrix;
    internal Color32 WorldTint;
    internal int WorldMeshVersion = -1;
    internal Rect ScreenBounds;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Bumped whenever the mesh is replaced.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Depth of the graphic in the canvas's drawing order, or -1 when not drawn.</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    /// <summary>Culled renderers draw nothing (a clipping rectangle they lie outside of, for example).</summary>
    public bool Cull
    {
        get => mCull;
        set
        {
            if (mCull != value)
            {
                mCull = value;
                MarkCanvas();
            }
        }
    }

    public Material? Material => mMaterial;

    public Texture? Texture => mTexture;

    internal ReadOnlySpan<BatchVertex> Vertices => mVertices.AsSpan(0, VertexCount);

    internal ReadOnlySpan<ushort> Indices => mIndices.AsSpan(0, IndexCount);

    internal ReadOnlySpan<(Texture? Texture, int Start, int Count)> Sections => CollectionsMarshal.AsSpan(mSections);

    public void SetColor(Color color)
    {
        if (mColor != color)
        {
            mColor = color;
            MarkCanvas();
        }
    }

    public Color GetColor() => mColor;

    public void SetAlpha(float alpha)
    {
        if (mAlpha != alpha)
        {
            mAlpha = alpha;
            MarkCanvas();
        }
    }

    public float GetAlpha() => mAlpha;

    /// <summary>The inherited alpha of canvas groups times the renderer's own colour.</summary>
    internal Color32 Tint(float groupAlpha) => groupAlpha == 1f && mAlpha == 1f && mColor == Color.White
        ? Color32.White
        : new Color(mColor.R, mColor.G, mColor.B, mColor.A * mAlpha * groupAlpha);

    public void SetMaterial(Material? material, Texture? texture)
    {
        mMaterial = material;
        mTexture = texture;
        MarkCanvas();
    }

    /// <summary>Replaces the mesh; one section drawn with the renderer's texture covers all triangles.</summary>
    public void SetMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        SetMeshCore(vertices, indices);
        mSections.Clear();
        if (indices.Length > 0)
        {
            mSections.Add((null, 0, indices.Length));
        }
        MeshVersion++;
        MarkCanvas();
    }

    /// <summary>Replaces the mesh with parts drawn with their own textures (text spread over several atlas pages).</summary>
    public void SetMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<(Texture? Texture, int Start, int Count)> sections)
    {
        SetMeshCore(vertices, indices);
        mSections.Clear();
        CheckSections(sections, indices.Length);
        mSections.AddRange(sections);
        MeshVersion++;
        MarkCanvas();
    }

    /// <summary>Copies a mesh built by a vertex helper; quads and streams were checked as they were added.</summary>
    internal void TakeMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<(Texture? Texture, int Start, int Count)> sections,
        bool indicesChecked)
    {
        if (indicesChecked)
        {
            CheckVertexCount(vertices.Length);
        }
        else
        {
            Validate(vertices, indices);
        }
        CheckSections(sections, indices.Length);
        CopyMesh(vertices, indices);
        // Most meshes are one part, as before: overwritten in place (emptying a list of references costs more).
        if (sections.IsEmpty && IndexCount > 0)
        {
            SetSingleSection((null, 0, IndexCount));
        }
        else if (sections.Length == 1)
        {
            SetSingleSection(sections[0]);
        }
        else
        {
            mSections.Clear();
            mSections.AddRange(sections);
        }
        MeshVersion++;
        MarkCanvas();
    }

    /// <summary>Drops the mesh.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        mSections.Clear();
        MeshVersion++;
        MarkCanvas();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mVertices = mVertices.AsSpan(0, VertexCount).ToArray();
        mIndices = mIndices.AsSpan(0, IndexCount).ToArray();
        // A copy draws its own mesh: sharing the section list would let one change the other's.
        mSections = [.. mSections];
        WorldList = null;
        WorldMeshVersion = -1;
        AbsoluteDepth = -1;
    }

    void SetMeshCore(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Validate(vertices, indices);
        CopyMesh(vertices, indices);
    }

    void CopyMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (mVertices.Length < vertices.Length)
        {
            mVertices = new BatchVertex[Math.Max(vertices.Length, mVertices.Length * 2)];
        }
        if (mIndices.Length < indices.Length)
        {
            mIndices = new ushort[Math.Max(indices.Length, mIndices.Length * 2)];
        }
        vertices.CopyTo(mVertices);
        indices.CopyTo(mIndices);
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
    }

    static void Validate(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        CheckVertexCount(vertices.Length);
        foreach (var index in indices)
        {
            if (index >= vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {index} is past the {vertices.Length} vertices");
            }
        }
    }

    void SetSingleSection((Texture? Texture, int Start, int Count) section)
    {
        if (mSections.Count == 1)
        {
            ref var kept = ref CollectionsMarshal.AsSpan(mSections)[0];
            // Most rebuilt meshes keep their texture: only the counts change, without a reference store.
            if (!ReferenceEquals(kept.Texture, section.Texture))
            {
                kept.Texture = section.Texture;
            }
            kept.Start = section.Start;
            kept.Count = section.Count;
            return;
        }
        mSections.Clear();
        mSections.Add(section);
    }

    static void CheckSections(ReadOnlySpan<(Texture? Texture, int Start, int Count)> sections, int indexCount)
    {
        foreach (var section in sections)
        {
            if (section.Start < 0 || section.Count < 0 || section.Start + section.Count > indexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(sections), $"section {section.Start}+{section.Count} is outside the {indexCount} indices");
            }
        }
    }

    static void CheckVertexCount(int count)
    {
        if (count > Mesh.MAX_VERTICES)
        {
            throw new ArgumentException($"a UI mesh holds at most {Mesh.MAX_VERTICES} vertices, got {count}", "vertices");
        }
    }

    void MarkCanvas()
    {
        if (IsAttached && Transform is RectTransform rect)
        {
            rect.OwnerCanvas?.SetGeometryDirty();
        }
    }
}
