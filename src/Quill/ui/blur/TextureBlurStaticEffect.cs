using Engine;

namespace Quill.UI;

/// <summary>
/// Blurs its renderer's main texture once when it starts: a reduced copy blurred on the CPU, shown
/// through a copy of the material so the shared one stays untouched.
/// </summary>
public sealed class TextureBlurStaticEffect : Behaviour
{
    /// <summary>Size of the blurred copy as a fraction of the texture.</summary>
    public float SampleLevel { get; set; } = 0.125f;

    /// <summary>Blur radius.</summary>
    public int Strengh { get; set; } = 5;

    protected override void Start()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer?.SharedMaterial is not { } shared || shared.MainTexture is not Texture2D source)
        {
            Debug.LogError($"[TextureBlurStaticEffect] {Name}: needs a renderer whose material has an image as main texture.", this);
            return;
        }
        var copy = new Texture2D(source.Width, source.Height, source.Format, false) { Name = source.Name + " (blurred)" };
        copy.SetPixels32(source.GetPixels32());
        // A texture smaller than the sampling still gets a one-pixel copy.
        var width = Math.Max(1, (int)(SampleLevel * source.Width));
        var height = Math.Max(1, (int)(SampleLevel * source.Height));
        TextureScale.Point(copy, width, height);
        var pixels = copy.GetPixels32();
        new StackBlur(width, height, Strengh).Apply(pixels, Strengh);
        copy.SetPixels32(pixels);
        copy.Apply(false, true);
        renderer.Material = new Material(shared) { MainTexture = copy };
    }
}
