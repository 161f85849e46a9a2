using System.Numerics;

namespace Engine;

/// <summary>A ball; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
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
        var problem = ShapeChecks.Radius(this, mRadius) ?? ShapeChecks.Placement(this, matrix, Center, planar: false);
        if (problem is null)
        {
            Shape = Shape3D.Sphere(Vector3.Transform(Center, matrix), mRadius * Shape3D.MaxScale(matrix));
        }
        return problem;
    }
}
