namespace Engine;

/// <summary>
/// Marks a static method without parameters that the engine runs once after the first scene has
/// loaded and before the first frame. Only assemblies given to <see cref="EngineLoop.AddInitializers"/> are searched.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LoadTimeInitializerAttribute : Attribute
{
}
