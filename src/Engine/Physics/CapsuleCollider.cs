using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="Height"/> long from end to end along one axis
/// of its object (<see cref="Direction"/>: 0 for x, 1 for y, 2 for z). Its radius grows with the
/// larger scale across that axis, its length with the scale along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float mRadius = 0.5f;
    float mHeight = 2f;
    int mDirection = 1;

    /// <summary>The radius in the object's space; must be positive.</summary>
    public float Radius
    {
        get => mRadius;
        set
        {
            mRadius = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The length from end to end in the object's space; less than twice the radius makes a ball.</summary>
    public float Height
    {
        get => mHeight;
        set
        {
            mHeight = value;
            MarkShapeChanged();
        }
    }

    public int Direction
    {
        get => mDirection;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            mDirection = value;
            MarkShapeChanged();
        }
    }

    internal override string? BuildShape(in Matrix4x4 matrix)
    {
        var problem = ShapeChecks.Radius(this, mRadius) ?? ShapeChecks.Length(this, "height", mHeight)
            ?? ShapeChecks.Placement(this, matrix, Center, planar: false);
        if (problem is not null)
        {
            return problem;
        }
        Span<Vector3> rows = [new(matrix.M11, matrix.M12, matrix.M13), new(matrix.M21, matrix.M22, matrix.M23), new(matrix.M31, matrix.M32, matrix.M33)];
        var along = rows[mDirection];
        var across = MathF.Max(rows[(mDirection + 1) % 3].Length(), rows[(mDirection + 2) % 3].Length());
        var radius = mRadius * across;
        var half = MathF.Max(0f, mHeight * along.Length() * 0.5f - radius);
        var center = Vector3.Transform(Center, matrix);
        var axis = Vector3.Normalize(along) * half;
        Shape = Shape3D.Capsule(center - axis, center + axis, radius);
        return null;
    }
}
