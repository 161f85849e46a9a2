namespace Quill.UI;

/// <summary>Names a localization target type for the editor, with its place among the others.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LocalizeTargetDescriptorAttribute : Attribute
{
    public string Name { get; set; } = "";

    public int Priority { get; set; }
}
