using System.Numerics;

namespace Engine;

/// <summary>
/// Merges consecutive geometry that shares material, texture and clip rectangle into one device
/// draw. Geometry is transformed into the camera's space on the CPU as it is added, so many small
/// meshes cost one draw; a change of key, or a batch reaching the 16-bit vertex limit, flushes.
/// </summary>
public sealed class DrawBatcher
{
    BatchVertex[] mVertices = new BatchVertex[1024];
    ushort[] mIndices = new ushort[1536];
    int mVertexCount;
    int mIndexCount;
    Material? mMaterial;
    Texture? mTexture;
    RectInt? mClip;
    IGraphicsDevice mDevice;

    public DrawBatcher(IGraphicsDevice device)
    {
        mDevice = device ?? throw new ArgumentNullException(nameof(device));
    }

    public IGraphicsDevice Device
    {
        get => mDevice;
        set
        {
            Flush();
            mDevice = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Adds geometry transformed by a matrix, its vertex colours multiplied by a tint.</summary>
    public void Add(Material material, Texture? texture, ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices,
        in Matrix4x4 transform, Color32 tint, RectInt? clip = null)
    {
        var start = Reserve(material, texture, clip, vertices.Length, indices.Length);
        if (start < 0)
        {
            return;
        }
        var target = mVertices.AsSpan(start, vertices.Length);
        var white = tint == Color32.White;
        var identity = transform.IsIdentity;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!identity)
            {
                v.Position = Vector3.Transform(v.Position, transform);
            }
            if (!white)
            {
                v.Color = Multiply(v.Color, tint);
            }
            target[i] = v;
        }
        CopyIndices(indices, start);
    }

    /// <summary>Adds geometry already in the camera's space, such as canvas meshes.</summary>
    public void Add(Material material, Texture? texture, ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, RectInt? clip = null)
    {
        var start = Reserve(material, texture, clip, vertices.Length, indices.Length);
        if (start < 0)
        {
            return;
        }
        vertices.CopyTo(mVertices.AsSpan(start));
        CopyIndices(indices, start);
    }

    /// <summary>Adds one quad: corners bottom-left, top-left, top-right, bottom-right with their UVs.</summary>
    public void AddQuad(Material material, Texture? texture, in BatchVertex bottomLeft, in BatchVertex topLeft,
        in BatchVertex topRight, in BatchVertex bottomRight, RectInt? clip = null)
    {
        var start = Reserve(material, texture, clip, 4, 6);
        if (start < 0)
        {
            return;
        }
        mVertices[start] = bottomLeft;
        mVertices[start + 1] = topLeft;
        mVertices[start + 2] = topRight;
        mVertices[start + 3] = bottomRight;
        var i = mIndexCount;
        var s = (ushort)start;
        mIndices[i] = s;
        mIndices[i + 1] = (ushort)(s + 1);
        mIndices[i + 2] = (ushort)(s + 2);
        mIndices[i + 3] = (ushort)(s + 2);
        mIndices[i + 4] = (ushort)(s + 3);
        mIndices[i + 5] = s;
        mIndexCount += 6;
    }

    /// <summary>
    /// Sends geometry that is already one batch (in the camera's space, indices into the given
    /// vertices) straight to the device, after what is pending; nothing is copied.
    /// </summary>
    public void Draw(Material material, Texture? texture, ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices, RectInt? clip = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (vertices.IsEmpty || indices.IsEmpty)
        {
            return;
        }
        if (vertices.Length > Mesh.MAX_VERTICES)
        {
            throw new ArgumentException($"one batch holds at most {Mesh.MAX_VERTICES} vertices, got {vertices.Length}", nameof(vertices));
        }
        Flush();
        mDevice.Draw(new DrawBatch(material, texture, vertices, indices, clip));
    }

    /// <summary>Sends the pending batch to the device.</summary>
    public void Flush()
    {
        if (mMaterial is not null && mIndexCount > 0)
        {
            mDevice.Draw(new DrawBatch(mMaterial, mTexture, mVertices.AsSpan(0, mVertexCount), mIndices.AsSpan(0, mIndexCount), mClip));
        }
        mVertexCount = 0;
        mIndexCount = 0;
        mMaterial = null;
        mTexture = null;
        mClip = null;
    }

    /// <summary>Makes room for the geometry in the current batch (flushing first when the key differs); -1 for nothing to draw.</summary>
    int Reserve(Material material, Texture? texture, RectInt? clip, int vertexCount, int indexCount)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (vertexCount == 0 || indexCount == 0)
        {
            return -1;
        }
        if (vertexCount > Mesh.MAX_VERTICES)
        {
            throw new ArgumentException($"one piece of geometry holds at most {Mesh.MAX_VERTICES} vertices, got {vertexCount}", nameof(vertexCount));
        }
        if (!ReferenceEquals(material, mMaterial) || !ReferenceEquals(texture, mTexture) || clip != mClip
            || mVertexCount + vertexCount > Mesh.MAX_VERTICES)
        {
            Flush();
            mMaterial = material;
            mTexture = texture;
            mClip = clip;
        }
        if (mVertexCount + vertexCount > mVertices.Length)
        {
            Array.Resize(ref mVertices, Math.Max(mVertices.Length * 2, mVertexCount + vertexCount));
        }
        if (mIndexCount + indexCount > mIndices.Length)
        {
            Array.Resize(ref mIndices, Math.Max(mIndices.Length * 2, mIndexCount + indexCount));
        }
        var start = mVertexCount;
        mVertexCount += vertexCount;
        return start;
    }

    /// <summary>Copies indices shifted to the batch; an index past the geometry's vertices would read outside the GPU buffer.</summary>
    void CopyIndices(ReadOnlySpan<ushort> indices, int start)
    {
        var target = mIndices.AsSpan(mIndexCount, indices.Length);
        var limit = mVertexCount - start;
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if (index >= limit)
            {
                mVertexCount = start;
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {index} is past the {limit} vertices given");
            }
            target[i] = (ushort)(index + start);
        }
        mIndexCount += indices.Length;
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
