using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture with a pivot, a nine-slice border and a scale (pixels per unit), and
/// its own mesh: vertices in units around the pivot, UVs into the texture and triangles.
/// </summary>
public sealed class Sprite : EngineObject
{
    Vector2[] mVertices = [];
    Vector2[] mUV = [];
    ushort[] mTriangles = [];
    BatchVertex[]? mBatchVertices;

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    public Rect TextureRect => Rect;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// The texture holding the sprite's alpha when its own texture keeps only colour (split-alpha
    /// packing of compressed formats without alpha); null when the texture carries its alpha.
    /// </summary>
    public Texture2D? AlphaSplitTexture { get; set; }

    /// <summary>The rectangle in UV space: (u min, v min, u max, v max).</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public Bounds Bounds { get; private set; }

    /// <summary>Mesh vertices in units relative to the pivot.</summary>
    public IReadOnlyList<Vector2> Vertices => mVertices;

    public IReadOnlyList<Vector2> UV => mUV;

    public IReadOnlyList<ushort> Triangles => mTriangles;

    /// <summary>Makes a sprite; <paramref name="pivot"/> is relative to the rectangle (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.FullRect, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        }
        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        }
        var sprite = new Sprite(texture, rect, pivot * rect.Size, pixelsPerUnit, border) { Name = texture.Name };
        var area = meshType == SpriteMeshType.Tight ? OpaqueArea(texture, rect, extrude) : new Rect(0, 0, rect.Width, rect.Height);
        sprite.OverrideGeometry(
            [new(area.XMin, area.YMin), new(area.XMin, area.YMax), new(area.XMax, area.YMax), new(area.XMax, area.YMin)],
            [0, 1, 2, 2, 3, 0]);
        return sprite;
    }

    /// <summary>Replaces the mesh; vertices are in pixels from the rectangle's bottom-left corner and must lie inside it.</summary>
    public void OverrideGeometry(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<ushort> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"triangle index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        }
        foreach (var index in triangles)
        {
            if (index >= vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"triangle index {index} is outside the {vertices.Length} vertices");
            }
        }
        foreach (var v in vertices)
        {
            if (v.X < -0.001f || v.Y < -0.001f || v.X > Rect.Width + 0.001f || v.Y > Rect.Height + 0.001f)
            {
                throw new ArgumentOutOfRangeException(nameof(vertices), $"vertex {v} is outside the sprite rectangle {Rect}");
            }
        }
        mVertices = new Vector2[vertices.Length];
        mUV = new Vector2[vertices.Length];
        var textureSize = new Vector2(Texture.Width, Texture.Height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            mVertices[i] = (vertices[i] - Pivot) / PixelsPerUnit;
            mUV[i] = (vertices[i] + Rect.Position) / textureSize;
            min = Vector2.Min(min, mVertices[i]);
            max = Vector2.Max(max, mVertices[i]);
        }
        mTriangles = triangles.ToArray();
        Bounds = vertices.Length == 0 ? default : Bounds.MinMax(new Vector3(min, 0f), new Vector3(max, 0f));
        mBatchVertices = null;
    }

    internal ReadOnlySpan<BatchVertex> BatchVertices
    {
        get
        {
            if (mBatchVertices is null)
            {
                var vertices = new BatchVertex[mVertices.Length];
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] = new BatchVertex(new Vector3(mVertices[i], 0f), Color32.White, mUV[i]);
                }
                mBatchVertices = vertices;
            }
            return mBatchVertices;
        }
    }

    internal ReadOnlySpan<ushort> BatchIndices => mTriangles;

    /// <summary>The bounding box of the non-transparent pixels, grown by the extrusion; the whole rectangle when unreadable or empty.</summary>
    static Rect OpaqueArea(Texture2D texture, Rect rect, uint extrude)
    {
        var whole = new Rect(0, 0, rect.Width, rect.Height);
        if (!texture.IsReadable)
        {
            return whole;
        }
        var pixels = texture.GetPixels32();
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (pixels[(y0 + y) * texture.Width + x0 + x].A != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        if (maxX < 0)
        {
            return whole;
        }
        var e = (int)extrude;
        return Rect.MinMax(Math.Max(0, minX - e), Math.Max(0, minY - e), Math.Min(w, maxX + 1 + e), Math.Min(h, maxY + 1 + e));
    }
}
