using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// Shows the blurred screen of <see cref="ScreenBlurSource"/>. Each enable captures anew with its own
/// root canvas switched off, so the UI of that canvas is not in the picture.
/// </summary>
public class ScreenBlurGraphic : MaskableGraphic
{
    public override Texture MainTexture => ScreenBlurSource.Instance.BlurredScreen is { IsAlive: true } blurred ? blurred : WhiteTexture;

    protected override void OnEnable()
    {
        var root = Canvas?.RootCanvas;
        if (root is not null)
        {
            root.Enabled = false;
        }
        ScreenBlurSource.Instance.Capture();
        if (root is not null)
        {
            root.Enabled = true;
        }
        base.OnEnable();
    }
}
