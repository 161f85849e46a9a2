namespace Engine.UI;

/// <summary>A named action in the console's list; lower priorities are listed first, then by category and name.</summary>
public sealed class ConsoleOption(string name, Action action, string category = "", int sortPriority = 0)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public string Category { get; } = category ?? string.Empty;

    public int SortPriority { get; } = sortPriority;

    public Action Action { get; } = action ?? throw new ArgumentNullException(nameof(action));

    public override string ToString() => Category.Length == 0 ? Name : $"{Category}/{Name}";
}
