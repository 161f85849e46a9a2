namespace Engine;

/// <summary>A uniform a shader declares: its name, GLSL type and array length (1 when not an array).</summary>
public sealed record ShaderUniform(string Name, string Type, int ArraySize);
