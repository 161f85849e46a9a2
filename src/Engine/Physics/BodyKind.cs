namespace Engine;

/// <summary>How a collider moves: not at all, only as scripted, or under forces and contacts.</summary>
internal enum BodyKind : byte
{
    Static,
    Kinematic,
    Dynamic,
}
