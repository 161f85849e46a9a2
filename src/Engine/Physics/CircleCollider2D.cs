using System.Numerics;

namespace Engine;

/// <summary>A circle; its radius grows with the larger of its object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float mRadius = 0.5f;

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

    internal override string? BuildShape(in Matrix4x4 matrix)
    {
        var problem = ShapeChecks.Radius(this, mRadius) ?? ShapeChecks.Placement(this, matrix, new Vector3(Offset, 0f), planar: true);
        if (problem is null)
        {
            Shape = Shape2D.Circle(matrix, Offset, mRadius);
        }
        return problem;
    }
}
