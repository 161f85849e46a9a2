using System.Numerics;

namespace Engine;

/// <summary>What is being drawn into: the camera (none for an overlay pass), the target's pixel size and the camera's matrices.</summary>
public readonly record struct RenderContext(Camera? Camera, int TargetWidth, int TargetHeight, Matrix4x4 View, Matrix4x4 Projection);
