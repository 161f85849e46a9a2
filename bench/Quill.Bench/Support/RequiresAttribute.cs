namespace Quill.Bench;

/// <summary>Marks a benchmark class that needs <see cref="Requirement"/>; where it is missing the class is left out of the run, saying why.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresAttribute(Requirement requirement) : Attribute
{
    public Requirement Requirement { get; } = requirement;
}
