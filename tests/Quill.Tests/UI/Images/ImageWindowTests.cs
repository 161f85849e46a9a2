/*
 * Draws the image components with the real device of a hidden window and compares single pixels,
 * which covers the shaders that mesh and material checks cannot. One scene is built inside
 * window.Run, drawn for two frames and captured; the callback returns the picture, the reloaded
 * PNG and the logged errors, and the assertions follow outside it. Pixel coordinates count from
 * the lower left, like the positions of the images.
 */
using System.Numerics;
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Images;

/// <summary>The image components drawn by the desktop device: their shared shaders compile and put the sprite's pixels where the mesh says.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ImageWindowTests(HiddenWindow window)
{
    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 BLUE = new(0, 0, 255, 255);
    static readonly Color32 GREEN = new(0, 255, 0, 255);
    static readonly Color32 YELLOW = new(255, 255, 0, 255);

    [DisplayFact]
    public void Fast_mask_and_render_texture_images_draw_their_sprites_through_the_ui_shaders()
    {
        // The GUID gives each run its own file, so runs at the same time do not overwrite each
        // other's picture.
        var path = Path.Combine(Path.GetTempPath(), "quill-rti-" + Guid.NewGuid().ToString("N") + ".png");
        var (picture, saved, errors) = window.Run(() =>
        {
            // Started before the host, so that errors logged while the device is set up are
            // captured too. The messages are copied into a list before this is disposed.
            using var console = new ConsoleCapture();
            using var host = new WindowHost(window);
            var device = host.Device;
            var canvas = ImageScene.Canvas();

            // Left half red, right half transparent: the split-alpha materials must keep the texture's own alpha.
            var halves = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
            halves.SetPixels32([.. Enumerable.Range(0, 16).Select(i => i % 4 < 2 ? RED : new Color32(0, 0, 0, 0))]);
            halves.Apply();
            // The image covers x 10 to 70, so a texel is 15 pixels wide: x 20 falls in the red
            // half and x 60 in the transparent one, where the background must show through.
            var fast = ImageScene.Place<FastImage>(canvas, new Vector2(60, 60));
            fast.Sprite = Sprite.Create(halves, new Rect(0, 0, 4, 4), new Vector2(0.5f));
            fast.RectTransform.AnchoredPosition = new Vector2(10, 10);

            var masked = ImageScene.Place<FastImage>(canvas, new Vector2(60, 60));
            masked.Sprite = ImageScene.Sprite(4, 4, BLUE);
            // The mask flag moves this image to the Stand material, so both shared shaders are
            // used in the one frame.
            masked.IsMaskEnabled = true;
            masked.RectTransform.AnchoredPosition = new Vector2(90, 10);

            var mask = ImageScene.Place<AlphaMaskImage>(canvas, new Vector2(60, 60));
            mask.Sprite = ImageScene.Sprite(20, 10, GREEN);
            mask.RectTransform.AnchoredPosition = new Vector2(170, 10);

            // A 40x40 yellow target in a canvas that only its own camera draws, shown by a render texture image.
            var camera = new GameObject("target camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            var other = ImageScene.Canvas("other");
            other.RenderMode = RenderMode.ScreenSpaceCamera;
            other.WorldCamera = camera;
            var target = ImageScene.Place<Image>(other, new Vector2(40, 40));
            target.Color = YELLOW;
            // Starts at 10x10, but the yellow pixel at (270, 30) lies 20 pixels in from its corner
            // at (250, 10). The image must therefore have taken the target's 40x40 size.
            var shown = ImageScene.Place<RenderTextureImage>(canvas, new Vector2(10, 10));
            shown.RectTransform.AnchoredPosition = new Vector2(250, 10);
            shown.Target = target.RectTransform;

            device.Step(1 / 60f);
            // The capture is requested between two steps, so it records the second frame and can
            // be collected only after that step.
            var capture = window.CaptureNext();
            device.Step(1 / 60f);
            var frame = capture();
            shown.SaveToPNG(path);
            var png = new Texture2D(1, 1);
            png.LoadImage(File.ReadAllBytes(path));
            return (frame, png, console.Messages(LogType.Error).ToList());
        });
        File.Delete(path);
        picture.SaveIfAsked("quill-images");

        Assert.Empty(errors);
        // Sampled from a corner no image covers, so the test does not depend on a particular clear
        // colour.
        var background = picture.At(5, 5);
        Assert.Equal(RED, picture.At(20, 40));
        Assert.Equal(background, picture.At(60, 40));
        Assert.Equal(BLUE, picture.At(120, 40));
        // A 2:1 sprite in a 60x60 square keeps its aspect: 60 wide, 30 high from the bottom.
        Assert.Equal(GREEN, picture.At(200, 20));
        Assert.Equal(background, picture.At(200, 55));
        Assert.Equal(YELLOW, picture.At(270, 30));
        Assert.Equal(background, picture.At(270, 60));
        Assert.Equal((40, 40), (saved.Width, saved.Height));
        Assert.Equal(YELLOW, (Color32)saved.GetPixel(20, 20));
    }
}
