/*
 * Keeps triangle geometry as separate attribute arrays and builds from them the interleaved
 * vertices and 16-bit indices a draw takes. Positions come first: their count fixes the length the
 * other attributes must have and the range triangle indices may name. Attribute setters validate
 * through Checked, while positions and triangles have their own methods. Changes to this data call
 * Changed, which drops the two cached batch arrays so that the next read rebuilds them. Bounds are
 * separate and are recomputed only when RecalculateBounds is called.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: positions with optional colours, two UV sets, normals and tangents. Attribute
/// arrays are copied in and out; an attribute is either empty or as long as the positions.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>The device indexes vertices with 16 bits.</summary>
    public const int MAX_VERTICES = 65535;

    Vector3[] mVertices = [];
    Color32[] mColors = [];
    Vector2[] mUV = [];
    Vector2[] mUV2 = [];
    Vector3[] mNormals = [];
    Vector4[] mTangents = [];
    int[] mTriangles = [];
    /// <summary>
    /// Null means not built yet. Both caches are derived from the arrays above, so code that alters
    /// those must call Changed.
    /// </summary>
    BatchVertex[]? mBatchVertices;
    ushort[]? mBatchIndices;

    /// <summary>
    /// Setting vertices does not update this; call RecalculateBounds afterwards or assign a value.
    /// </summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => mVertices.Length;

    public Vector3[] Vertices
    {
        // Returns a copy, so editing an element has no effect until the array is assigned back.
        get => (Vector3[])mVertices.Clone();
        set => SetVertices(value);
    }

    public Color32[] Colors32
    {
        get => (Color32[])mColors.Clone();
        set => mColors = Checked(value, nameof(Colors32));
    }

    public Color[] Colors
    {
        get => Array.ConvertAll(mColors, c => (Color)c);
        // Stored as bytes, so channels are clamped to 0..1 and rounded, and reading them back may
        // give slightly different floats.
        set => mColors = Checked(Array.ConvertAll(value, c => (Color32)c), nameof(Colors));
    }

    public Vector2[] UV
    {
        get => (Vector2[])mUV.Clone();
        set => mUV = Checked(value, nameof(UV));
    }

    public Vector2[] UV2
    {
        get => (Vector2[])mUV2.Clone();
        set => mUV2 = Checked(value, nameof(UV2));
    }

    public Vector3[] Normals
    {
        get => (Vector3[])mNormals.Clone();
        set => mNormals = Checked(value, nameof(Normals));
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])mTangents.Clone();
        set => mTangents = Checked(value, nameof(Tangents));
    }

    public int[] Triangles
    {
        get => (int[])mTriangles.Clone();
        set => SetTriangles(value);
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length > MAX_VERTICES)
        {
            throw new ArgumentException($"a mesh holds at most {MAX_VERTICES} vertices, got {vertices.Length}", nameof(vertices));
        }
        // With an unchanged count the attributes and triangles stay, so moving vertices needs only
        // new positions.
        var resized = vertices.Length != mVertices.Length;
        mVertices = vertices.ToArray();
        if (resized)
        {
            // Attributes of another length no longer describe these vertices.
            mColors = [];
            mUV = [];
            mUV2 = [];
            mNormals = [];
            mTangents = [];
            // Triangles survive a resize if they still name existing vertices. Going from 4
            // vertices to 3 with indices 0, 1, 2, 1, 0, 3 finds the 3 and drops the whole list,
            // not just the second triangle.
            foreach (var index in mTriangles)
            {
                if (index >= mVertices.Length)
                {
                    mTriangles = [];
                    break;
                }
            }
        }
        Changed();
    }

    /// <summary>Sets the triangle list; every index must name a vertex and the count be a multiple of 3.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"triangle index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        }
        foreach (var index in triangles)
        {
            // The unsigned cast turns a negative index into a very large number, so one comparison
            // rejects both ends of the range.
            if ((uint)index >= (uint)mVertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"triangle index {index} is outside the {mVertices.Length} vertices");
            }
        }
        // Assigned only after the checks pass, so a rejected list leaves the old triangles in
        // place.
        mTriangles = triangles.ToArray();
        Changed();
    }

    public void Clear()
    {
        mVertices = [];
        mColors = [];
        mUV = [];
        mUV2 = [];
        mNormals = [];
        mTangents = [];
        mTriangles = [];
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (mVertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starts from a real vertex and not from zero, which would wrongly pull the origin into
        // the box.
        var min = mVertices[0];
        var max = mVertices[0];
        foreach (var v in mVertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.MinMax(min, max);
    }

    /// <summary>The engine's built-in quad "Quad.fbx": one unit square in the XY plane, centred, facing -Z.</summary>
    public static Mesh CreateQuad()
    {
        var mesh = new Mesh { Name = "Quad" };
        // Positions must be set before the attributes and triangles, which are checked against the
        // vertex count.
        mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f)]);
        mesh.UV = [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Tangents = [new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f)];
        // The two triangles share the diagonal between corners 0 and 1 and wind the same way, so
        // both face -Z.
        mesh.SetTriangles([0, 1, 2, 1, 0, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An independent copy of every attribute, the triangles and the bounds.</summary>
    internal Mesh Copy() => new()
    {
        Name = Name,
        mVertices = (Vector3[])mVertices.Clone(),
        mColors = (Color32[])mColors.Clone(),
        mUV = (Vector2[])mUV.Clone(),
        mUV2 = (Vector2[])mUV2.Clone(),
        mNormals = (Vector3[])mNormals.Clone(),
        mTangents = (Vector4[])mTangents.Clone(),
        mTriangles = (int[])mTriangles.Clone(),
        Bounds = Bounds,
    };

    /// <summary>The vertices as the device takes them (missing colours white, missing UVs zero), cached until the mesh changes.</summary>
    internal ReadOnlySpan<BatchVertex> BatchVertices
    {
        get
        {
            // An empty mesh caches an empty array, which is not null, so it is not rebuilt either.
            if (mBatchVertices is null)
            {
                var vertices = new BatchVertex[mVertices.Length];
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] = new BatchVertex(
                        mVertices[i],
                        mColors.Length > 0 ? mColors[i] : Color32.White,
                        mUV.Length > 0 ? mUV[i] : default,
                        mUV2.Length > 0 ? mUV2[i] : default);
                }
                mBatchVertices = vertices;
            }
            return mBatchVertices;
        }
    }

    /// <summary>
    /// The cast loses nothing: indices are below the vertex count, which is at most 65535, so the
    /// largest is 65534.
    /// </summary>
    internal ReadOnlySpan<ushort> BatchIndices => mBatchIndices ??= Array.ConvertAll(mTriangles, i => (ushort)i);

    void Changed()
    {
        mBatchVertices = null;
        mBatchIndices = null;
    }

    T[] Checked<T>(T[] values, string name)
    {
        ArgumentNullException.ThrowIfNull(values, name);
        // An empty array is accepted and removes the attribute, after which the batch uses its
        // default.
        if (values.Length != 0 && values.Length != mVertices.Length)
        {
            throw new ArgumentException($"{name} has {values.Length} entries for {mVertices.Length} vertices", name);
        }
        Changed();
        // Stores a copy, so later edits to the caller's array cannot bypass the length check or
        // leave the cached batch out of date.
        return (T[])values.Clone();
    }
}
