namespace Quill;

/// <summary>Marks a component class that <see cref="Singleton.Get{T}"/> manages, and how.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonAttribute : Attribute
{
    /// <summary>The component is placed in a scene by hand and only looked up.</summary>
    public bool CreateByManual { get; set; }

    /// <summary>Components not placed by hand live under the singleton root and survive scene changes.</summary>
    public bool DontDestroyOnLoad => !CreateByManual;

    /// <summary>Slash-separated path of child objects under the singleton root where the object is placed.</summary>
    public string? Hierarchy { get; set; }

    /// <summary>Path of an object template in the built-in resources to instantiate instead of creating an empty object.</summary>
    public string? PrefabPath { get; set; }
}
