using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D capsule filling the rectangle <see cref="Size"/>, its round ends across the shorter side:
/// vertical, its width is the diameter and it runs along the object's y; horizontal, the other way.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 mSize = new(0.5f, 1f);
    CapsuleDirection2D mDirection = CapsuleDirection2D.Vertical;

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

    public CapsuleDirection2D Direction
    {
        get => mDirection;
        set
        {
            mDirection = value;
            MarkShapeChanged();
        }
    }

    internal override string? BuildShape(in Matrix4x4 matrix)
    {
        var problem = ShapeChecks.Size(this, "size", new Vector3(mSize, 0f), planar: true)
            ?? ShapeChecks.Placement(this, matrix, new Vector3(Offset, 0f), planar: true);
        if (problem is not null)
        {
            return problem;
        }
        var x = new Vector2(matrix.M11, matrix.M12);
        var y = new Vector2(matrix.M21, matrix.M22);
        var (along, across, length, width) = mDirection == CapsuleDirection2D.Vertical ? (y, x, mSize.Y, mSize.X) : (x, y, mSize.X, mSize.Y);
        var radius = width * 0.5f * across.Length();
        var half = MathF.Max(0f, length * along.Length() * 0.5f - radius);
        var center = Vector3.Transform(new Vector3(Offset, 0f), matrix);
        var flat = new Vector2(center.X, center.Y);
        var axis = Vector2.Normalize(along) * half;
        Shape = Shape2D.Capsule(flat - axis, flat + axis, radius, center.Z);
        return null;
    }
}
