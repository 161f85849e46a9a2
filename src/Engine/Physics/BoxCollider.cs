using System.Numerics;

namespace Engine;

/// <summary>A box, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 mSize = Vector3.One;

    /// <summary>The box's size in the object's space; every side must be positive.</summary>
    public Vector3 Size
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
        var problem = ShapeChecks.Size(this, "size", mSize, planar: false) ?? ShapeChecks.Placement(this, matrix, Center, planar: false);
        if (problem is null)
        {
            Shape = Shape3D.Box(matrix, Center, mSize);
        }
        return problem;
    }
}
