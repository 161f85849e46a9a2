using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A canvas's draws, kept between frames: one walk over the hierarchy in drawing order collects
/// each graphic's mesh in canvas space (transformed only when its mesh, placement or tint changed,
/// otherwise copied from the previous build, so each vertex is written once per build),
/// applies canvas-group alpha and the clip rectangles of masks, skips what lies outside its clip,
/// and merges neighbours with the same material, texture and clip into one batch. Submitting an
/// unchanged list is one device draw per batch.
/// </summary>
internal sealed class CanvasDrawList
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
    }

    Batch[] mBatches = new Batch[16];
    int mBatchCount;
    readonly List<Graphic> mGraphics = [];
    readonly Vector3[] mCorners = new Vector3[4];
    BatchVertex[] mVertices = new BatchVertex[256];
    BatchVertex[] mPrevious = new BatchVertex[256];
    int mBuild;
    ushort[] mIndices = new ushort[384];
    int mVertexCount;
    int mIndexCount;
    int mDepth;
    Canvas? mCanvas;

    public List<Graphic> Graphics => mGraphics;

    public int BatchCount => mBatchCount;

    public void Rebuild(Canvas canvas)
    {
        mCanvas = canvas;
        (mVertices, mPrevious) = (mPrevious, mVertices);
        mBuild++;
        Array.Clear(mBatches, 0, mBatchCount);
        mBatchCount = 0;
        mGraphics.Clear();
        mVertexCount = 0;
        mIndexCount = 0;
        mDepth = 0;
        try
        {
            Visit(canvas.Transform, null, CanvasGroup.InheritedAlpha(canvas.Transform), true);
        }
        catch (Exception exception)
        {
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

    void Visit(Transform transform, RectInt? clip, float alpha, bool isRoot)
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
                case CanvasGroup { IsActiveAndEnabled: true } group when !isRoot:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case CanvasGroup:
                    break;
                case RectMask2D { IsClipping: true } rectMask:
                    innerClip = Intersect(innerClip, ScreenRect(rectMask.RectTransform));
                    break;
                case Mask mask when mask.MaskEnabled():
                    innerClip = Intersect(innerClip, ScreenRect(mask.RectTransform));
                    hidesGraphic |= !mask.ShowMaskGraphic;
                    break;
                case Graphic found when found.IsActiveAndEnabled && graphic is null:
                    graphic = found;
                    break;
            }
        }
        if (graphic is not null)
        {
            Add(graphic, graphic.IsMaskable ? Intersect(innerClip, graphic.ExtraClip(this)) : null, alpha, !hidesGraphic);
        }
        foreach (var child in transform.ChildList)
        {
            Visit(child, innerClip, alpha, false);
        }
    }

    void Add(Graphic graphic, RectInt? clip, float alpha, bool draws)
    {
        var renderer = graphic.CanvasRenderer;
        renderer.AbsoluteDepth = mDepth++;
        mGraphics.Add(graphic);
        if (renderer.Cull || renderer.IndexCount == 0 || !draws)
        {
            return;
        }
        var matrix = graphic.Transform.LocalToWorldMatrix;
        var tint = renderer.Tint(alpha);
        var start = mVertexCount;
        var count = renderer.VertexCount;
        EnsureRoom(count, 0);
        if (renderer.WorldMeshVersion == renderer.MeshVersion && renderer.WorldMatrix == matrix && renderer.WorldTint == tint
            && ReferenceEquals(renderer.WorldList, this) && renderer.WorldBuild == mBuild - 1)
        {
            mPrevious.AsSpan(renderer.WorldStart, count).CopyTo(mVertices.AsSpan(start));
        }
        else
        {
            ToCanvasSpace(renderer, matrix, tint, mVertices.AsSpan(start, count));
        }
        if (clip is { } c && (c.Width <= 0 || c.Height <= 0 || !renderer.ScreenBounds.Overlaps(new Rect(c.X, c.Y, c.Width, c.Height))))
        {
            // Not kept: the next build transforms the mesh again.
            renderer.WorldList = null;
            return;
        }
        renderer.WorldList = this;
        renderer.WorldBuild = mBuild;
        renderer.WorldStart = start;
        var material = graphic.MaterialForRendering;
        var indices = renderer.Indices;
        var first = true;
        foreach (var (sectionTexture, sectionStart, sectionCount) in renderer.Sections)
        {
            if (sectionCount == 0)
            {
                continue;
            }
            var texture = sectionTexture ?? renderer.Texture ?? graphic.MainTexture;
            Append(material, texture, clip, start, count, indices.Slice(sectionStart, sectionCount), first);
            first = false;
        }
        if (first)
        {
            renderer.WorldList = null;
        }
    }

    void ToCanvasSpace(CanvasRenderer renderer, in Matrix4x4 matrix, Color32 tint, Span<BatchVertex> target)
    {
        var source = renderer.Vertices;
        var white = tint == Color32.White;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var overlay = mCanvas!.RenderMode == RenderMode.ScreenSpaceOverlay || mCanvas.WorldCamera is null;
        // Most UI is only moved: then a vertex is its local position plus the translation.
        var translationOnly = matrix.M11 == 1f && matrix.M22 == 1f && matrix.M33 == 1f && matrix.M12 == 0f && matrix.M13 == 0f
            && matrix.M21 == 0f && matrix.M23 == 0f && matrix.M31 == 0f && matrix.M32 == 0f;
        var translation = matrix.Translation;
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            v.Position = translationOnly ? v.Position + translation : Vector3.Transform(v.Position, matrix);
            if (!white)
            {
                v.Color = Multiply(v.Color, tint);
            }
            target[i] = v;
            var screen = overlay ? new Vector2(v.Position.X, v.Position.Y) : mCanvas.WorldToScreen(v.Position);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        renderer.ScreenBounds = source.Length == 0 ? default : Rect.MinMax(min.X, min.Y, max.X, max.Y);
        renderer.WorldMatrix = matrix;
        renderer.WorldTint = tint;
        renderer.WorldMeshVersion = renderer.MeshVersion;
    }

    /// <summary>
    /// Adds triangles over the vertices written at <paramref name="start"/>; the first part of a mesh
    /// keeps them in place, a further part that needs a batch of its own draws over a copy.
    /// </summary>
    void Append(Material material, Texture? texture, RectInt? clip, int start, int count, ReadOnlySpan<ushort> indices, bool first)
    {
        var last = mBatchCount - 1;
        var placed = first ? start : mVertexCount;
        var fits = last >= 0 && ReferenceEquals(mBatches[last].Material, material) && ReferenceEquals(mBatches[last].Texture, texture)
            && mBatches[last].Clip == clip;
        // A later part drawn in the same batch as the first reuses its vertices.
        var shared = !first && fits && mBatches[last].VertexStart <= start;
        if (!shared && (!fits || mBatches[last].VertexCount + count > Mesh.MAX_VERTICES))
        {
            if (mBatchCount == mBatches.Length)
            {
                Array.Resize(ref mBatches, mBatches.Length * 2);
            }
            mBatches[mBatchCount] = new Batch { Material = material, Texture = texture, Clip = clip, VertexStart = placed, IndexStart = mIndexCount };
            last = mBatchCount++;
        }
        ref var batch = ref mBatches[last];
        EnsureRoom(shared ? 0 : count, indices.Length);
        if (!first && !shared)
        {
            Array.Copy(mVertices, start, mVertices, placed, count);
        }
        var offset = (ushort)((shared ? start : placed) - batch.VertexStart);
        var target = mIndices.AsSpan(mIndexCount, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            target[i] = (ushort)(indices[i] + offset);
        }
        if (!shared)
        {
            mVertexCount = placed + count;
            batch.VertexCount += count;
        }
        mIndexCount += indices.Length;
        batch.IndexCount += indices.Length;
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
