using Engine;

namespace Quill.UI;

/// <summary>A screen blur that also darkens towards <see cref="Tint"/> as the strength grows to its maximum.</summary>
public class BlurEffect : ScreenBlurStaticEffect
{
    public Color Tint { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    protected override void OnPostProcess(Color32[] pixels) =>
        PixelTint.Multiply(pixels, PixelTint.Towards(Tint, Strength / MaxStrength));
}
