using System.Numerics;

namespace Engine;

/// <summary>One point where two 3D colliders touch; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
