namespace LuaBridge;

/// <summary>Marks a type whose bindings are generated at build time; scripts reach it by its full name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute { }

/// <summary>Asks for generated bindings of a type the assembly does not own (engine or library types).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Names of members scripts are not meant to see; the generator reports every other member it cannot bind.</summary>
    public string[] Hide { get; set; } = [];
}

/// <summary>Keeps a public member of an exported type away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }
