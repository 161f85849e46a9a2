using Engine.UI;

namespace Quill.UI;

/// <summary>The counting number of <see cref="NumberScrollEffect"/> on a rich text.</summary>
public class RichTextNumberScrollEffect : NumberScrollEffect
{
    protected override Text? FindText() => GetComponent<RichText>();
}
