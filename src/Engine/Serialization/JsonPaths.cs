/*
 * Extends a path by one step, a property name or a list index.
 */
namespace Engine;

/// <summary>Writes JSON paths as error messages show them: $.prefab.children[0].components[1].Color.</summary>
internal static class JsonPaths
{
    /// <summary>
    /// A name such as a-b, or an empty one, is quoted: $['a-b'].
    /// </summary>
    public static string Member(string path, string name) =>
        name.Length > 0 && name.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '$')
            ? $"{path}.{name}"
            : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Item(string path, int index) => $"{path}[{index}]";
}
