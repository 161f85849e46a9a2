namespace Engine.UI;

/// <summary>
/// Where a line may break: after spaces, and between characters of Chinese, Japanese or Korean
/// text, except before closing punctuation (no line starts with "，。！？、；：" and the like) and
/// after opening punctuation (no line ends with "（《“" and the like). Latin words keep together.
/// </summary>
public static class LineBreakRules
{
    /// <summary>Characters a line must not start with.</summary>
    public const string NO_BREAK_BEFORE =
        "!%),.:;?]}¢°·’\"”†‡›℃∶、。〃〆〕〗〞﹚﹜！＂％＇），．：；？］｝～‐–—…‥〉》」』】〙〟〛・ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々゛゜";

    /// <summary>Characters a line must not end with.</summary>
    public const string NO_BREAK_AFTER = "([{£¥‘“〈《「『【〔〖〝﹙﹛＄（［｛￡￥";

    public static bool IsNoBreakBefore(int codepoint) => codepoint <= 0xFFFF && NO_BREAK_BEFORE.Contains((char)codepoint, StringComparison.Ordinal);

    public static bool IsNoBreakAfter(int codepoint) => codepoint <= 0xFFFF && NO_BREAK_AFTER.Contains((char)codepoint, StringComparison.Ordinal);

    public static bool IsWhiteSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    /// <summary>Ideographs, kana, hangul and full-width forms: text that breaks between any two characters.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Whether a line may end after <paramref name="previous"/> and the next start with <paramref name="next"/>.</summary>
    public static bool CanBreakBetween(int previous, int next)
    {
        if (IsNoBreakBefore(next) || IsNoBreakAfter(previous))
        {
            return false;
        }
        return IsWhiteSpace(previous) || IsWide(previous) || IsWide(next);
    }
}
