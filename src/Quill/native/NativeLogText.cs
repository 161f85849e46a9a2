using System.Text.RegularExpressions;

namespace Quill;

/// <summary>
/// Native requests and messages as they may appear in logs: the values of members that carry tokens,
/// passwords, signatures or payment data are masked, in well-formed and damaged JSON alike.
/// </summary>
public static partial class NativeLogText
{
    const string MASK = "***";

    /// <summary>The text with every sensitive member's value replaced by "***"; null stays null.</summary>
    public static string? Mask(string? text) =>
        text is null ? null : SensitiveMember().Replace(text, match => match.Groups["key"].Value + "\"" + MASK + "\"");

    [GeneratedRegex("""(?<key>"[^"\\]*(?:token|password|pwd|secret|sign|order|pay|trade|transaction|amount|price|money|receipt|card|ticket)[^"\\]*"\s*:\s*)(?:"(?:[^"\\]|\\.)*"?|[-+0-9.eE]+|true|false)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SensitiveMember();
}
