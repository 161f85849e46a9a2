using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Up to <see cref="Manifold.MAX_POINTS"/> contact points, kept inline so a contact test allocates nothing.</summary>
[InlineArray(Manifold.MAX_POINTS)]
internal struct ContactPoints
{
    Vector3 mElement;
}

/// <summary>
/// Where two shapes touch: the normal pointing from the first shape to the second, the depth of
/// their overlap (negative while they are apart by less than the contact offset) and the points.
/// 2D shapes leave z at zero.
/// </summary>
internal struct Manifold
{
    public const int MAX_POINTS = 8;

    public Vector3 Normal;
    public float Depth;
    public int Count;
    public ContactPoints Points;

    public void Add(Vector3 point)
    {
        if (Count < MAX_POINTS)
        {
            Points[Count++] = point;
        }
    }

    /// <summary>The same contact seen from the second shape.</summary>
    public void Flip() => Normal = -Normal;
}
