using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// The shared UI materials images draw with, made on first use: two shaders, each plain, with split
/// alpha, and with split alpha for automatically compressed textures. Sharing them lets images batch.
/// </summary>
public static class UIMaterialUtility
{
    public const string STANDARD_SHADER = "Quill/UI/Standard";
    public const string FAST_STANDARD_SHADER = "Quill/UI/FastStandard";
    public const string ALPHASPLIT_KEYWORD = "QUILL_UI_ALPHASPLIT";
    public const string ETC1COMPRESS_KEYWORD = "QUILL_UI_ETC1COMPRESS";

    static Material? mStand;
    static Material? mStandAlphaSplit;
    static Material? mStandAlphaSplitAutoETC1;
    static Material? mFastStand;
    static Material? mFastStandAlphaSplit;
    static Material? mFastStandAlphaSplitAutoETC1;

    public static Material Stand => Get(ref mStand, STANDARD_SHADER);

    public static Material Stand_AlphaSplit => Get(ref mStandAlphaSplit, STANDARD_SHADER, ALPHASPLIT_KEYWORD);

    public static Material Stand_AplhaSplit_AutoETC1 => Get(ref mStandAlphaSplitAutoETC1, STANDARD_SHADER, ALPHASPLIT_KEYWORD, ETC1COMPRESS_KEYWORD);

    public static Material FastStand => Get(ref mFastStand, FAST_STANDARD_SHADER);

    public static Material FastStand_AlphaSplit => Get(ref mFastStandAlphaSplit, FAST_STANDARD_SHADER, ALPHASPLIT_KEYWORD);

    public static Material FastStand_AlphaSplit_AutoETC1 => Get(ref mFastStandAlphaSplitAutoETC1, FAST_STANDARD_SHADER, ALPHASPLIT_KEYWORD, ETC1COMPRESS_KEYWORD);

    static Material Get(ref Material? cache, string shaderName, params ReadOnlySpan<string> keywords)
    {
        if (cache is { IsAlive: true } material)
        {
            return material;
        }
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            // Images still draw (with the engine's default UI shader) rather than vanish.
            Debug.LogError($"[UIMaterialUtility] can't find the UI shader \"{shaderName}\"");
            shader = Graphic.DefaultGraphicMaterial.Shader;
        }
        material = new Material(shader) { Name = shaderName + (keywords.IsEmpty ? "" : " " + string.Join(' ', keywords.ToArray())) };
        foreach (var keyword in keywords)
        {
            material.EnableKeyword(keyword);
        }
        cache = material;
        return material;
    }
}
