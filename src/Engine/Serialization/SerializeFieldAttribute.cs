namespace Engine;

/// <summary>Makes a non-public field of a component or record readable from prefab and scene documents.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
