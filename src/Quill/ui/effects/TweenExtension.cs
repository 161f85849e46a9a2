using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quill.UI;

/// <summary>Starts a counting number on a text in one call, as scripts do.</summary>
public static class TweenExtension
{
    /// <summary>Counts the text's number from <paramref name="startValue"/> to <paramref name="endValue"/>, reusing the text's effect.</summary>
    public static Tweener<float> DONumberScroll(this Text text, Func<float, string>? formator, float startValue, float endValue, float duration) =>
        text is RichText richText
            ? richText.DONumberScroll(formator, startValue, endValue, duration)
            : Start<NumberScrollEffect>(text, formator, startValue, endValue, duration);

    public static Tweener<float> DONumberScroll(this RichText text, Func<float, string>? formator, float startValue, float endValue, float duration) =>
        Start<RichTextNumberScrollEffect>(text, formator, startValue, endValue, duration);

    static Tweener<float> Start<T>(Text text, Func<float, string>? formator, float startValue, float endValue, float duration) where T : NumberScrollEffect
    {
        ArgumentNullException.ThrowIfNull(text);
        var effect = text.GetComponent<T>() ?? text.GameObject.AddComponent<T>();
        effect.Formator = formator;
        return effect.Play(startValue, endValue, duration);
    }
}
