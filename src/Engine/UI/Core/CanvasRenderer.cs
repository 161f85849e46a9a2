using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a graphic keeps what it draws: its mesh in local space (vertices, triangles, and the
/// texture of each part of the triangle list), its tint and alpha, and whether it is culled. The
/// canvas turns the mesh into canvas space once per change and keeps the result in its draw list.
/// </summary>
public sealed class CanvasRenderer : Component
{
    // What draws, and the spare storage the next build is written into before it takes over (see VertexHelper).
    // Handing a build over flips which one draws, so no storage moves between renderers.
    MeshData mFirst = MeshData.Empty;
    MeshData mSecond = MeshData.Empty;
    bool mSecondDraws;
    Color mColor = Color.White;
    float mAlpha = 1f;
    Material? mMaterial;
    Texture? mTexture;
    bool mCull;
    // Set when the graphic's last mesh went only into the canvas's last build (see TakeBuilt): the stored
    // mesh is then an earlier one of the same layout, and is built again from the graphic when read.
    Graphic? mStaleFor;

    // Where the canvas-space mesh lies in the vertices of the draw list's last build.
    internal CanvasDrawList? WorldList;
    internal int WorldBuild;
    internal int WorldStart;
    internal Matrix4x4 WorldMatrix;
    internal Color32 WorldTint;
    internal int WorldMeshVersion = -1;
    // Whether the last build drew the mesh in one part (of the layout WorldLayout, inside WorldClip), so a new
    // mesh of that layout can be written over it; and the white spot its UVs were moved to.
    internal bool WorldOnce;
    internal int WorldLayout;
    internal RectInt? WorldClip;
    internal Vector2? WorldWhiteUV;

    public int VertexCount => Drawn.VertexCount;

    public int IndexCount => Drawn.IndexCount;

    /// <summary>Bumped when a new mesh may differ from the last in more than its vertices: their count, triangles or textured parts.</summary>
    internal int LayoutVersion { get; private set; }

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

    internal ReadOnlySpan<BatchVertex> Vertices
    {
        get
        {
            EnsureLocal();
            return Drawn.VertexSpan;
        }
    }

    /// <summary>The triangles; a mesh of quads stores them from here on.</summary>
    internal ReadOnlySpan<ushort> Indices
    {
        get
        {
            Drawn.StoreIndices();
            return Drawn.Indices.AsSpan(0, Drawn.StoredIndexCount);
        }
    }

    /// <summary>The mesh that draws; its vertices are those of an earlier build until <see cref="EnsureLocal"/>.</summary>
    internal ref readonly MeshData DrawnMesh => ref Storage(mSecondDraws);

    ref MeshData Drawn => ref Storage(mSecondDraws);

    /// <summary>Which storage the next build is written into: the one that does not draw.</summary>
    internal bool SpareIsSecond => !mSecondDraws;

    internal ref MeshData Storage(bool second)
    {
        if (second)
        {
            return ref mSecond;
        }
        return ref mFirst;
    }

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
    public void SetMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices) =>
        SetMesh(vertices, indices, indices.IsEmpty ? [] : [(null, 0, indices.Length)]);

    /// <summary>Replaces the mesh with parts drawn with their own textures (text spread over several atlas pages).</summary>
    public void SetMesh(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<(Texture? Texture, int Start, int Count)> sections)
    {
        Validate(vertices, indices);
        CheckSections(sections, indices.Length);
        ref var mesh = ref Storage(SpareIsSecond);
        mesh.CopyFrom(vertices, indices, explicitIndices: true);
        for (var i = 0; i < sections.Length; i++)
        {
            mesh.SetSection(i, sections[i].Texture, sections[i].Start, sections[i].Count);
        }
        Draw(SpareIsSecond);
    }

    /// <summary>Takes over a mesh a vertex helper built into one of the storages; quads and streams were checked as they were added.</summary>
    internal void TakeMesh(bool second, bool indicesChecked)
    {
        CheckBuilt(Storage(second), indicesChecked);
        Draw(second);
    }

    /// <summary>Whether a new mesh of the drawn layout would now go straight into the canvas's last build.</summary>
    internal bool CanTakeBuilt => WorldList is { } list && list.CanWriteThrough(this);

    /// <summary>
    /// Takes a mesh a vertex helper built in its own storage for a graphic: when it has the drawn layout it
    /// is written straight into the canvas's last build and not stored here (the graphic builds it again
    /// if it is read, see <see cref="EnsureLocal"/>); otherwise it is copied in as any mesh.
    /// </summary>
    internal void TakeBuilt(in MeshData built, bool indicesChecked, Graphic builder)
    {
        CheckBuilt(built, indicesChecked);
        if (built.SameLayout(Drawn) && WriteThrough(built.VertexSpan))
        {
            MeshVersion++;
            WorldMeshVersion = MeshVersion;
            // Rebuilt frame after frame, it stays the same graphic: a reference store costs a write barrier.
            if (!ReferenceEquals(mStaleFor, builder))
            {
                mStaleFor = builder;
            }
            return;
        }
        Store(built);
    }

    /// <summary>Writes the vertices of a new mesh of the drawn layout straight into the canvas's last build, when it can take them.</summary>
    bool WriteThrough(ReadOnlySpan<BatchVertex> vertices) => CanTakeBuilt && WorldList!.TryWriteThrough(this, vertices);

    /// <summary>Builds the stored mesh again when the last one went only into the canvas.</summary>
    internal void EnsureLocal()
    {
        if (mStaleFor is { } graphic)
        {
            mStaleFor = null;
            // A graphic destroyed since leaves the mesh it stored last.
            if (graphic.IsAlive)
            {
                graphic.RebuildStoredMesh(this);
            }
        }
    }

    /// <summary>Takes over the drawn mesh built again into a storage: nothing new draws, unless it came out otherwise.</summary>
    internal void TakeRebuilt(bool second, bool indicesChecked)
    {
        CheckBuilt(Storage(second), indicesChecked);
        var sameLayout = Storage(second).SameLayout(Drawn);
        mSecondDraws = second;
        if (!sameLayout)
        {
            LayoutVersion++;
            MeshVersion++;
            MarkCanvas();
        }
    }

    /// <summary>Copies a mesh a vertex helper built in its own storage.</summary>
    internal void CopyMesh(in MeshData source, bool indicesChecked)
    {
        CheckBuilt(source, indicesChecked);
        Store(source);
    }

    void Store(in MeshData source)
    {
        ref var mesh = ref Storage(SpareIsSecond);
        mesh.CopyFrom(source.VertexSpan, source.Indices.AsSpan(0, source.StoredIndexCount), source.ExplicitIndices);
        for (var i = 0; i < source.SectionCount; i++)
        {
            var (texture, start, count) = source.Section(i);
            mesh.SetSection(i, texture, start, count);
        }
        Draw(SpareIsSecond);
    }

    static void CheckBuilt(in MeshData mesh, bool indicesChecked)
    {
        if (indicesChecked)
        {
            CheckVertexCount(mesh.VertexCount);
        }
        else
        {
            Validate(mesh.VertexSpan, mesh.Indices.AsSpan(0, mesh.StoredIndexCount));
        }
    }

    /// <summary>The storage's mesh draws; the other one is the spare for the next build.</summary>
    void Draw(bool second)
    {
        var sameLayout = Storage(second).SameLayout(Drawn);
        if (!sameLayout)
        {
            LayoutVersion++;
        }
        mSecondDraws = second;
        mStaleFor = null;
        MeshVersion++;
        // A mesh that only moved its vertices goes straight into the canvas's last build; anything else builds that again.
        if (sameLayout && WriteThrough(Drawn.VertexSpan))
        {
            WorldMeshVersion = MeshVersion;
        }
        else
        {
            MarkCanvas();
        }
    }

    /// <summary>Drops the mesh.</summary>
    public void Clear()
    {
        mStaleFor = null;
        Drawn.Clear();
        LayoutVersion++;
        MeshVersion++;
        MarkCanvas();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // A copy draws its own mesh: sharing storage would let one change the other's. (A stored mesh older
        // than the drawn one is copied as it is: the copied graphic builds its own before it draws.)
        mStaleFor = null;
        mFirst = Drawn.Clone();
        mSecond = MeshData.Empty;
        mSecondDraws = false;
        WorldList = null;
        WorldMeshVersion = -1;
        AbsoluteDepth = -1;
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
            ThrowTooManyVertices(count);
        }
    }

    // Apart, so that the check itself is inlined into every build.
    static void ThrowTooManyVertices(int count) =>
        throw new ArgumentException($"a UI mesh holds at most {Mesh.MAX_VERTICES} vertices, got {count}", "vertices");

    void MarkCanvas()
    {
        if (IsAttached && Transform is RectTransform rect)
        {
            rect.OwnerCanvas?.SetGeometryDirty();
        }
    }
}
