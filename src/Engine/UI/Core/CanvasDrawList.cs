using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.UI;

/// <summary>
/// A canvas's draws, kept between frames. The hierarchy is walked only when the set or order of
/// what is drawn changed (a graphic, mask, group or nested canvas enabled, disabled or moved in the
/// hierarchy): the walk leaves a flat list of graphics in drawing order, each with the mask and
/// canvas group it lies under. Every rebuild then works the clip rectangles and group alphas out
/// again and collects each graphic's mesh in canvas space (transformed only when its mesh,
/// placement or tint changed, otherwise copied from the previous build, so each vertex is written
/// once per build), skips what lies outside its clip, and merges neighbours with the same
/// material, texture and clip into one batch. Submitting an unchanged list is one device draw per
/// batch.
/// </summary>
internal sealed partial class CanvasDrawList
{
    struct Batch
    {
        public Material Material;
        public Texture? Texture;
        public RectInt? Clip;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        // Holds only whole meshes meant for the plain white texture, so it can move to a texture with a white spot.
        public bool PlainWhite;
    }

    /// <summary>One graphic of the flat list: the clip and group nodes it lies under (-1: none), whether a mask hides it.</summary>
    struct Entry
    {
        public Graphic Graphic;
        public CanvasRenderer Renderer;
        public Transform Transform;
        public MaskableGraphic? Clippable;
        public int Clip;
        public int Group;
        public bool Draws;
        // What the last build made of the graphic, so that the next one can rewrite its vertices in place.
        public Placement Placed;
        public RectInt? LastClip;
        public Material? Material;
        public Texture? Texture;
        public int Batch;
        public bool PlainWhite;
    }

    enum Placement : byte
    {
        // Nothing to draw: culled, empty, or only empty parts.
        None,
        // Outside its clip rectangle.
        Outside,
        // One part, its vertices at the renderer's WorldStart in the batch Batch.
        Once,
        // Several parts.
        Parts,
    }

    /// <summary>A rectangle that clips what lies below it (a mask), inside the one above it.</summary>
    struct ClipNode
    {
        public RectTransform Rect;
        public int Parent;
        public RectInt? Screen;
    }

    /// <summary>A canvas group below the canvas, under the one above it.</summary>
    struct GroupNode
    {
        public CanvasGroup Group;
        public int Parent;
        public float Alpha;
    }

    Batch[] mBatches = new Batch[16];
    int mBatchCount;
    readonly List<Graphic> mGraphics = [];
    readonly List<Entry> mEntries = [];
    readonly List<ClipNode> mClips = [];
    readonly List<GroupNode> mGroups = [];
    bool mStructureDirty = true;
    // The batches and every entry's placement are those of a build that went through.
    bool mComplete;
    bool mOverlay;
    readonly Vector3[] mCorners = new Vector3[4];
    BatchVertex[] mVertices = new BatchVertex[256];
    BatchVertex[] mPrevious = new BatchVertex[256];
    int mBuild;
    ushort[] mIndices = new ushort[384];
    int mVertexCount;
    int mIndexCount;
    Canvas? mCanvas;
    // The canvas of the last build, kept for vertices written straight into it.
    Canvas? mOwner;
    Texture2D? mWhite;
    Material? mDefaultMaterial;

    public List<Graphic> Graphics => mGraphics;

    public int BatchCount => mBatchCount;

    /// <summary>The hierarchy below the canvas changed in what it draws or in which order: walk it again at the next rebuild.</summary>
    public void SetStructureDirty() => mStructureDirty = true;

    public void Rebuild(Canvas canvas)
    {
        mCanvas = canvas;
        mOwner = canvas;
        mWhite = Graphic.WhiteTexture;
        mDefaultMaterial = Graphic.DefaultGraphicMaterial;
        try
        {
            if (!mStructureDirty && mComplete && RewriteInPlace(canvas))
            {
                mCanvas = null;
                return;
            }
            mComplete = false;
            (mVertices, mPrevious) = (mPrevious, mVertices);
            mBuild++;
            Array.Clear(mBatches, 0, mBatchCount);
            mBatchCount = 0;
            mVertexCount = 0;
            mIndexCount = 0;
            if (mStructureDirty)
            {
                Collect(canvas);
            }
            if (!AddAll(canvas))
            {
                // A graphic went away without telling: walk again and start over.
                Collect(canvas);
                mBatchCount = 0;
                mVertexCount = 0;
                mIndexCount = 0;
                AddAll(canvas);
            }
            mComplete = true;
        }
        catch (Exception exception)
        {
            mComplete = false;
            Debug.LogException(exception, canvas);
        }
        mCanvas = null;
    }

    public void Submit(DrawBatcher batcher)
    {
        batcher.Flush();
        for (var i = 0; i < mBatchCount; i++)
        {
            ref readonly var batch = ref mBatches[i];
            batcher.Draw(batch.Material, batch.Texture, mVertices.AsSpan(batch.VertexStart, batch.VertexCount),
                mIndices.AsSpan(batch.IndexStart, batch.IndexCount), batch.Clip);
        }
    }

    void Collect(Canvas canvas)
    {
        mStructureDirty = false;
        mGraphics.Clear();
        mEntries.Clear();
        mClips.Clear();
        mGroups.Clear();
        Visit(canvas.Transform, -1, -1, true);
    }

    void Visit(Transform transform, int clip, int group, bool isRoot)
    {
        var gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }
        var innerClip = clip;
        var hidesGraphic = false;
        var count = gameObject.ComponentCount;
        Graphic? graphic = null;
        for (var i = 0; i < count; i++)
        {
            // Sealed types first: their checks are one comparison, the abstract graphic's a walk up its bases.
            switch (gameObject.ComponentAt(i))
            {
                case RectTransform or CanvasRenderer:
                    break;
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } when !isRoot:
                    return;
                case Canvas:
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } canvasGroup when !isRoot:
                    mGroups.Add(new GroupNode { Group = canvasGroup, Parent = group });
                    group = mGroups.Count - 1;
                    break;
                case CanvasGroup:
                    break;
                case RectMask2D { IsClipping: true } rectMask:
                    mClips.Add(new ClipNode { Rect = rectMask.RectTransform, Parent = innerClip });
                    innerClip = mClips.Count - 1;
                    break;
                case Mask mask when mask.MaskEnabled():
                    mClips.Add(new ClipNode { Rect = mask.RectTransform, Parent = innerClip });
                    innerClip = mClips.Count - 1;
                    hidesGraphic |= !mask.ShowMaskGraphic;
                    break;
                case Graphic found when found.IsActiveAndEnabled && graphic is null:
                    graphic = found;
                    break;
            }
        }
        if (graphic is not null)
        {
            graphic.CanvasRenderer.AbsoluteDepth = mGraphics.Count;
            mGraphics.Add(graphic);
            var maskable = graphic.IsMaskable;
            mEntries.Add(new Entry
            {
                Graphic = graphic,
                Renderer = graphic.CanvasRenderer,
                Transform = transform,
                Clippable = maskable ? graphic as MaskableGraphic : null,
                Clip = maskable ? innerClip : -1,
                Group = group,
                Draws = !hidesGraphic,
            });
        }
        foreach (var child in transform.ChildList)
        {
            Visit(child, innerClip, group, false);
        }
    }

    /// <summary>Adds every graphic of the flat list; false when one is no longer enabled (the list is out of date).</summary>
    bool AddAll(Canvas canvas)
    {
        var rootAlpha = UpdateClipsAndGroups(canvas);
        var overlay = mOverlay;
        foreach (ref var entry in CollectionsMarshal.AsSpan(mEntries))
        {
            var graphic = entry.Graphic;
            if (!graphic.IsActiveAndEnabled || !entry.Renderer.IsAlive)
            {
                return false;
            }
            if (!entry.Draws)
            {
                continue;
            }
            var clip = ClipOf(entry);
            entry.LastClip = clip;
            entry.Placed = Placement.None;
            Add(ref entry, clip, entry.Group < 0 ? rootAlpha : mGroups[entry.Group].Alpha, overlay);
        }
        // Plain white meshes joined to a texture with a white spot only know that spot once the batch is complete.
        foreach (ref readonly var entry in CollectionsMarshal.AsSpan(mEntries))
        {
            if (entry.Placed == Placement.Once && entry.PlainWhite && mBatches[entry.Batch].Texture is { } joined && !ReferenceEquals(joined, entry.Texture))
            {
                entry.Renderer.WorldWhiteUV = joined.SolidWhiteUV;
            }
        }
        return true;
    }

    /// <summary>Works the screen rectangles of the masks and the alphas of the groups out again; returns the alpha above the canvas.</summary>
    float UpdateClipsAndGroups(Canvas canvas)
    {
        foreach (ref var node in CollectionsMarshal.AsSpan(mClips))
        {
            var screen = ScreenRect(node.Rect);
            node.Screen = node.Parent < 0 ? screen : Intersect(mClips[node.Parent].Screen, screen);
        }
        var rootAlpha = CanvasGroup.InheritedAlpha(canvas.Transform);
        foreach (ref var node in CollectionsMarshal.AsSpan(mGroups))
        {
            var inherited = node.Parent < 0 ? rootAlpha : mGroups[node.Parent].Alpha;
            node.Alpha = node.Group.IgnoreParentGroups ? node.Group.Alpha : inherited * node.Group.Alpha;
        }
        mOverlay = canvas.RenderMode == RenderMode.ScreenSpaceOverlay || canvas.WorldCamera is null;
        return rootAlpha;
    }

    RectInt? ClipOf(in Entry entry)
    {
        var clip = entry.Clip < 0 ? null : mClips[entry.Clip].Screen;
        if (entry.Clippable is { HasExtraClippers: true } clippable && clippable.ExtraClip(this) is { } extra)
        {
            clip = Intersect(clip, extra);
        }
        return clip;
    }

    void Add(ref Entry entry, RectInt? clip, float alpha, bool overlay)
    {
        var renderer = entry.Renderer;
        if (renderer.Cull || renderer.IndexCount == 0)
        {
            return;
        }
        // Vertices whose UVs were moved to a neighbour's white spot are not kept: the graphic may have taken a texture of its own since.
        var movedUV = renderer.WorldWhiteUV is not null;
        renderer.WorldOnce = false;
        renderer.WorldWhiteUV = null;
        var graphic = entry.Graphic;
        var matrix = entry.Transform.LocalToWorldMatrix;
        var tint = renderer.Tint(alpha);
        var kept = !movedUV && renderer.WorldMeshVersion == renderer.MeshVersion && renderer.WorldBuild == mBuild - 1 && ReferenceEquals(renderer.WorldList, this)
            && renderer.WorldTint == tint && renderer.WorldMatrix == matrix;
        if (!kept)
        {
            renderer.EnsureLocal();
        }
        var start = mVertexCount;
        var count = renderer.VertexCount;
        EnsureRoom(count, 0);
        var target = mVertices.AsSpan(start, count);
        if (kept)
        {
            mPrevious.AsSpan(renderer.WorldStart, count).CopyTo(target);
        }
        else
        {
            ToCanvasSpace(renderer.Vertices, matrix, tint, target);
            renderer.WorldMatrix = matrix;
            renderer.WorldTint = tint;
            renderer.WorldMeshVersion = renderer.MeshVersion;
        }
        if (clip is { } c && (c.Width <= 0 || c.Height <= 0 || !Overlaps(target, c, overlay)))
        {
            // Not kept: the next build transforms the mesh again.
            renderer.WorldList = null;
            entry.Placed = Placement.Outside;
            return;
        }
        if (!ReferenceEquals(renderer.WorldList, this))
        {
            renderer.WorldList = this;
        }
        renderer.WorldBuild = mBuild;
        renderer.WorldStart = start;
        var material = renderer.Material is { IsAlive: true } set ? set : graphic.MaterialForRendering;
        ref readonly var mesh = ref renderer.DrawnMesh;
        var first = true;
        var parts = mesh.SectionCount;
        for (var s = 0; s < parts; s++)
        {
            var (sectionTexture, sectionStart, sectionCount) = mesh.Section(s);
            if (sectionCount == 0)
            {
                continue;
            }
            var texture = sectionTexture ?? renderer.Texture ?? graphic.MainTexture;
            var batch = Append(material, texture, clip, start, count, mesh, sectionStart, sectionCount, first, parts == 1);
            if (first)
            {
                entry.Placed = parts == 1 ? Placement.Once : Placement.Parts;
                entry.Batch = batch;
                entry.Material = material;
                entry.Texture = texture;
                entry.PlainWhite = parts == 1 && IsPlainWhite(material, texture);
                renderer.WorldOnce = parts == 1;
                renderer.WorldLayout = renderer.LayoutVersion;
                renderer.WorldClip = clip;
            }
            first = false;
        }
        if (first)
        {
            renderer.WorldList = null;
        }
    }

    bool IsPlainWhite(Material material, Texture? texture) => ReferenceEquals(texture, mWhite) && ReferenceEquals(material, mDefaultMaterial);

    /// <summary>Moves a mesh into canvas space and tints it; most UI is only moved, so a vertex is then its local position plus the translation.</summary>
    static void ToCanvasSpace(ReadOnlySpan<BatchVertex> source, in Matrix4x4 matrix, Color32 tint, Span<BatchVertex> target)
    {
        var translationOnly = matrix.M11 == 1f && matrix.M22 == 1f && matrix.M33 == 1f && matrix.M12 == 0f && matrix.M13 == 0f
            && matrix.M21 == 0f && matrix.M23 == 0f && matrix.M31 == 0f && matrix.M32 == 0f;
        if (!translationOnly)
        {
            for (var i = 0; i < source.Length; i++)
            {
                var v = source[i];
                v.Position = Vector3.Transform(v.Position, matrix);
                target[i] = v;
            }
        }
        else if (Vector256.IsHardwareAccelerated)
        {
            // A vertex is one 32-byte vector: add the translation to its position, keep the other bytes as they are.
            var translation = Vector256.Create(matrix.M41, matrix.M42, matrix.M43, 0f, 0f, 0f, 0f, 0f);
            var position = Vector256.Create(-1, -1, -1, 0, 0, 0, 0, 0).AsSingle();
            ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, source.Length, nameof(target));
            ref var from = ref Unsafe.As<BatchVertex, float>(ref MemoryMarshal.GetReference(source));
            ref var to = ref Unsafe.As<BatchVertex, float>(ref MemoryMarshal.GetReference(target));
            var floats = (nuint)source.Length * 8;
            for (nuint i = 0; i < floats; i += 8)
            {
                var v = Vector256.LoadUnsafe(ref from, i);
                Vector256.ConditionalSelect(position, v + translation, v).StoreUnsafe(ref to, i);
            }
        }
        else
        {
            var translation = matrix.Translation;
            for (var i = 0; i < source.Length; i++)
            {
                var v = source[i];
                v.Position += translation;
                target[i] = v;
            }
        }
        if (tint != Color32.White)
        {
            for (var i = 0; i < target.Length; i++)
            {
                target[i].Color = Multiply(target[i].Color, tint);
            }
        }
    }

    /// <summary>Whether the screen bounds of the canvas-space vertices overlap the clip rectangle.</summary>
    bool Overlaps(ReadOnlySpan<BatchVertex> vertices, RectInt clip, bool overlay)
    {
        if (vertices.IsEmpty)
        {
            return false;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            var screen = overlay ? new Vector2(v.Position.X, v.Position.Y) : mCanvas!.WorldToScreen(v.Position);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y).Overlaps(new Rect(clip.X, clip.Y, clip.Width, clip.Height));
    }

    /// <summary>
    /// Adds triangles over the vertices written at <paramref name="start"/>; the first part of a mesh
    /// keeps them in place, a further part that needs a batch of its own draws over a copy. A whole
    /// mesh meant for the plain white texture, drawn with the default material, joins a neighbour
    /// whose texture has a white spot (a glyph atlas page), its UVs moved there, so panels and their
    /// text draw as one batch.
    /// </summary>
    int Append(Material material, Texture? texture, RectInt? clip, int start, int count, in MeshData mesh, int indexStart, int indexCount, bool first, bool wholeMesh)
    {
        var last = mBatchCount - 1;
        var placed = first ? start : mVertexCount;
        // Only with the default material: a material of its own may read the UVs for more than the texture.
        var plainWhite = first && wholeMesh && IsPlainWhite(material, texture);
        var fits = false;
        if (last >= 0 && ReferenceEquals(mBatches[last].Material, material) && mBatches[last].Clip == clip)
        {
            ref var previous = ref mBatches[last];
            if (ReferenceEquals(previous.Texture, texture))
            {
                fits = true;
            }
            else if (plainWhite && previous.Texture?.SolidWhiteUV is { } uv)
            {
                SetUV(mVertices.AsSpan(start, count), uv);
                texture = previous.Texture;
                plainWhite = false;
                fits = true;
            }
            else if (previous.PlainWhite && texture?.SolidWhiteUV is { } joined)
            {
                SetUV(mVertices.AsSpan(previous.VertexStart, previous.VertexCount), joined);
                previous.Texture = texture;
                previous.PlainWhite = false;
                fits = true;
            }
        }
        // A later part drawn in the same batch as the first reuses its vertices.
        var shared = !first && fits && mBatches[last].VertexStart <= start;
        if (!shared && (!fits || mBatches[last].VertexCount + count > Mesh.MAX_VERTICES))
        {
            if (mBatchCount == mBatches.Length)
            {
                Array.Resize(ref mBatches, mBatches.Length * 2);
            }
            mBatches[mBatchCount] = new Batch
            {
                Material = material, Texture = texture, Clip = clip, VertexStart = placed, IndexStart = mIndexCount, PlainWhite = plainWhite,
            };
            last = mBatchCount++;
        }
        ref var batch = ref mBatches[last];
        batch.PlainWhite &= plainWhite;
        EnsureRoom(shared ? 0 : count, indexCount);
        if (!first && !shared)
        {
            Array.Copy(mVertices, start, mVertices, placed, count);
        }
        var offset = (shared ? start : placed) - batch.VertexStart;
        var target = mIndices.AsSpan(mIndexCount, indexCount);
        if (mesh.QuadsOnly)
        {
            // Quads of the standard pattern: their triangles are written here, once.
            QuadIndices.Write(target, offset + indexStart / 6 * 4, indexCount / 6);
        }
        else
        {
            QuadIndices.Offset(mesh.Indices.AsSpan(indexStart, indexCount), (ushort)offset, target);
        }
        if (!shared)
        {
            mVertexCount = placed + count;
            batch.VertexCount += count;
        }
        mIndexCount += indexCount;
        batch.IndexCount += indexCount;
        return last;
    }

    static void SetUV(Span<BatchVertex> vertices, Vector2 uv)
    {
        foreach (ref var vertex in vertices)
        {
            vertex.UV0 = uv;
        }
    }

    void EnsureRoom(int vertices, int indices)
    {
        if (mVertexCount + vertices > mVertices.Length)
        {
            Array.Resize(ref mVertices, Math.Max(mVertices.Length * 2, mVertexCount + vertices));
        }
        if (mIndexCount + indices > mIndices.Length)
        {
            Array.Resize(ref mIndices, Math.Max(mIndices.Length * 2, mIndexCount + indices));
        }
    }

    /// <summary>The screen pixels a rectangle covers (the bounds of its corners), whole pixels inside it.</summary>
    internal RectInt ScreenRect(RectTransform rect)
    {
        rect.GetWorldCorners(mCorners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in mCorners)
        {
            var screen = mCanvas!.WorldToScreen(corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        var x0 = (int)MathF.Round(min.X);
        var y0 = (int)MathF.Round(min.Y);
        var x1 = (int)MathF.Round(max.X);
        var y1 = (int)MathF.Round(max.Y);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static RectInt? Intersect(RectInt? a, RectInt? b)
    {
        if (a is not { } x)
        {
            return b;
        }
        if (b is not { } y)
        {
            return a;
        }
        var x0 = Math.Max(x.X, y.X);
        var y0 = Math.Max(x.Y, y.Y);
        var x1 = Math.Min(x.XMax, y.XMax);
        var y1 = Math.Min(x.YMax, y.YMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
