/*
 * Streams batches of triangles to the GPU through a single set of OpenGL objects. Create records
 * the BatchVertex layout in a vertex array; Draw overwrites the buffers from their start and
 * issues one indexed draw, first replacing all three objects if a batch does not fit. Every call,
 * Dispose included, needs the current OpenGL context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One vertex array with a dynamic vertex and index buffer that every batch is streamed through.
/// The attribute locations are the ones raylib binds in every shader it links: position 0,
/// UV 1, colour 3, second UV 5.
/// </summary>
internal sealed unsafe class GeometryBuffer : IDisposable
{
    const int LOCATION_POSITION = 0;
    const int LOCATION_TEXCOORD = 1;
    const int LOCATION_COLOR = 3;
    const int LOCATION_TEXCOORD2 = 5;
    const int GL_FLOAT = 0x1406;
    const int GL_UNSIGNED_BYTE = 0x1401;

    /// <summary>
    /// 0 means that nothing is allocated; Destroy relies on it.
    /// </summary>
    uint mVertexArray;
    uint mVertexBuffer;
    uint mIndexBuffer;
    /// <summary>
    /// Both capacities count elements, not bytes.
    /// </summary>
    int mVertexCapacity;
    int mIndexCapacity;

    public GeometryBuffer(int vertexCapacity, int indexCapacity)
    {
        Create(vertexCapacity, indexCapacity);
    }

    /// <summary>Uploads the geometry and draws it as triangles with the bound shader and textures.</summary>
    public void Draw(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // Either overflow replaces both buffers. Vertices grow to just what the batch needs,
        // indices at least double: from 100 and 150, a batch of 120 and 90 leads to 120 and 300.
        if (vertices.Length > mVertexCapacity || indices.Length > mIndexCapacity)
        {
            // Must come before Create, which overwrites the ids needed to free the old objects.
            Destroy();
            Create(Math.Max(vertices.Length, mVertexCapacity), Math.Max(indices.Length, mIndexCapacity * 2));
        }
        Rlgl.EnableVertexArray(mVertexArray);
        fixed (BatchVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(mVertexBuffer, v, vertices.Length * sizeof(BatchVertex), 0);
        }
        fixed (ushort* i = indices)
        {
            Rlgl.UpdateVertexBufferElements(mIndexBuffer, i, indices.Length * sizeof(ushort), 0);
        }
        // The indices are 16-bit, so one batch can address vertices 0 to 65,535.
        Rlgl.DrawVertexArrayElements(0, indices.Length, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Destroy();

    void Create(int vertexCapacity, int indexCapacity)
    {
        mVertexCapacity = vertexCapacity;
        mIndexCapacity = indexCapacity;
        mVertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mVertexArray);
        // Null data reserves the space only. The buffer stays bound, and the attribute calls below
        // tie themselves to it.
        mVertexBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(BatchVertex), true);
        var stride = sizeof(BatchVertex);
        // Offset 0 requires the position to remain the first field of BatchVertex.
        Rlgl.SetVertexAttribute(LOCATION_POSITION, 3, GL_FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(LOCATION_POSITION);
        // Normalised, so a colour byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(LOCATION_COLOR, 4, GL_UNSIGNED_BYTE, true, stride, Offset(nameof(BatchVertex.Color)));
        Rlgl.EnableVertexAttribute(LOCATION_COLOR);
        Rlgl.SetVertexAttribute(LOCATION_TEXCOORD, 2, GL_FLOAT, false, stride, Offset(nameof(BatchVertex.UV0)));
        Rlgl.EnableVertexAttribute(LOCATION_TEXCOORD);
        Rlgl.SetVertexAttribute(LOCATION_TEXCOORD2, 2, GL_FLOAT, false, stride, Offset(nameof(BatchVertex.UV1)));
        Rlgl.EnableVertexAttribute(LOCATION_TEXCOORD2);
        // Loaded while the vertex array is bound, which makes the array remember it; Draw
        // therefore binds no index buffer for the draw call.
        mIndexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    static int Offset(string field) => (int)Marshal.OffsetOf<BatchVertex>(field);

    void Destroy()
    {
        if (mVertexArray == 0)
        {
            return;
        }
        Rlgl.UnloadVertexBuffer(mVertexBuffer);
        Rlgl.UnloadVertexBuffer(mIndexBuffer);
        Rlgl.UnloadVertexArray(mVertexArray);
        // Makes a second Destroy or Dispose do nothing.
        mVertexArray = 0;
    }
}
