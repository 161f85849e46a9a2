using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.UI;

/// <summary>
/// Writes an axis-aligned quad's four vertices (bottom left, top left, top right, bottom right) in
/// place, each as two 16-byte stores in the device layout, the colour made in registers.
/// </summary>
internal static class QuadWriter
{
    /// <summary>A colour's four bytes in memory order as one float lane of a vertex.</summary>
    public static float ColorLane(Color32 color) => BitConverter.Int32BitsToSingle(BitConverter.IsLittleEndian
        ? color.R | color.G << 8 | color.B << 16 | color.A << 24
        : color.R << 24 | color.G << 16 | color.B << 8 | color.A);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(Span<BatchVertex> quad, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax, float color) =>
        Write(ref quad[3], x0, y0, x1, y1, uvMin, uvMax, color);

    /// <summary>Writes the quad whose last vertex is <paramref name="last"/>: the caller vouches for the three before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref BatchVertex last, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax, float color)
    {
        ref var lanes = ref Unsafe.As<BatchVertex, Vector128<float>>(ref last);
        Unsafe.Add(ref lanes, -6) = Vector128.Create(x0, y0, 0f, color);
        Unsafe.Add(ref lanes, -5) = uvMin.AsVector128();
        Unsafe.Add(ref lanes, -4) = Vector128.Create(x0, y1, 0f, color);
        Unsafe.Add(ref lanes, -3) = Vector128.Create(uvMin.X, uvMax.Y, 0f, 0f);
        Unsafe.Add(ref lanes, -2) = Vector128.Create(x1, y1, 0f, color);
        Unsafe.Add(ref lanes, -1) = uvMax.AsVector128();
        lanes = Vector128.Create(x1, y0, 0f, color);
        Unsafe.Add(ref lanes, 1) = Vector128.Create(uvMax.X, uvMin.Y, 0f, 0f);
    }

    /// <summary>One quad at the end of the mesh, written in place.</summary>
    public static void Add(VertexHelper vertexHelper, Rect position, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var quad = vertexHelper.BeginQuads(1, out var start);
        Write(quad, position.XMin, position.YMin, position.XMax, position.YMax, uvMin, uvMax, ColorLane(color));
        vertexHelper.EndQuads(start, 1);
    }
}
