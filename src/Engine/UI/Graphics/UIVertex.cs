using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour and two UV sets.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;
    public Vector2 UV1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        UV0 = uv0;
        UV1 = uv1;
    }

    public static UIVertex SimpleVert => new(Vector3.Zero, Color32.White, Vector2.Zero);

    internal readonly BatchVertex ToBatch() => new(Position, Color, UV0, UV1);

    internal static UIVertex FromBatch(in BatchVertex vertex) => new(vertex.Position, vertex.Color, vertex.UV0, vertex.UV1);
}
