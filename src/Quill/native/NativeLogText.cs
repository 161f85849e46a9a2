using System.Text.RegularExpressions;

namespace Quill;

/// <summary>
/// Native requests and messages as they may appear in logs: the values of members that carry tokens,
/// passwords, signatures or payment data are masked, in well-formed and damaged JSON alike, and in JSON
/// carried as the text of another JSON string (an SDK's answer passed on whole, an analytics parameter).
/// </summary>
public static partial class NativeLogText
{
    const string MASK = "***";

    /// <summary>The text with every sensitive member's value replaced by "***"; null stays null.</summary>
    public static string? Mask(string? text)
    {
        if (text is null)
        {
            return null;
        }
        var masked = SensitiveMember().Replace(text, match => match.Groups["key"].Value + "\"" + MASK + "\"");
        return EscapedSensitiveMember().Replace(masked, match => match.Groups["key"].Value + "\\\"" + MASK + "\\\"");
    }

    // A member whose name holds a sensitive word; its value a string, a number, a boolean or a flat array of those.
    [GeneratedRegex("""(?<key>"[^"\\]*(?:token|password|pwd|secret|sign|order|pay|trade|transaction|amount|price|money|receipt|card|ticket)[^"\\]*"\s*:\s*)(?:"(?:[^"\\]|\\.)*"?|\[(?:[^\[\]{}"]|"(?:[^"\\]|\\.)*")*\]?|[-+0-9.eE]+|true|false)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SensitiveMember();

    // The same one level down, inside a JSON string: quotes written \" and the inner string's own escapes doubled.
    [GeneratedRegex("""(?<key>\\"[^"\\]*(?:token|password|pwd|secret|sign|order|pay|trade|transaction|amount|price|money|receipt|card|ticket)[^"\\]*\\"\s*:\s*)(?:\\"(?:\\\\\\"|\\\\\\\\|\\\\[^"\\]|\\[^"\\]|[^"\\])*(?:\\")?|[-+0-9.eE]+|true|false)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EscapedSensitiveMember();
}
