namespace Engine.Raylib;

/// <summary>The font that ships beside the program: Noto Sans SC, covering Latin and GB2312 Chinese.</summary>
public static class BuiltinFonts
{
    public const string CHINESE_FONT_FILE = "fonts/NotoSansSC_400Regular.ttf";

    static Font? mDefault;

    /// <summary>Full path of the shipped font file.</summary>
    public static string ChineseFontPath => Path.Combine(AppContext.BaseDirectory, CHINESE_FONT_FILE);

    /// <summary>The shared dynamic font over the shipped face, opened on first use.</summary>
    public static Font Default => mDefault ??= new Font("Noto Sans SC", RaylibGlyphRasterizer.FromFile(ChineseFontPath));
}
