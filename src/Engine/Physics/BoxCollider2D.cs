using System.Numerics;

namespace Engine;

/// <summary>A rectangle, turned about z and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 mSize = Vector2.One;

    /// <summary>The rectangle's size in the object's space; both sides must be positive.</summary>
    public Vector2 Size
    {
        get => mSize;
        set
        {
            mSize = value;
            MarkShapeChanged();
        }
    }

    internal override string? BuildShape(in Matrix4x4 matrix)
    {
        var problem = ShapeChecks.Size(this, "size", new Vector3(mSize, 0f), planar: true)
            ?? ShapeChecks.Placement(this, matrix, new Vector3(Offset, 0f), planar: true);
        if (problem is null)
        {
            Shape = Shape2D.Box(matrix, Offset, mSize);
        }
        return problem;
    }
}
