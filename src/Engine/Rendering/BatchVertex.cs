using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One vertex as the graphics device receives it: world (or canvas) position, colour and two UV
/// sets. Its layout is what the device uploads, 32 bytes with no padding.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BatchVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;
    public Vector2 UV1;

    public BatchVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        UV0 = uv0;
        UV1 = uv1;
    }
}
