/*
 * Checks three components that put pictures on screen: EncodedTexture, which decodes an asset into
 * a material; SpriteGroup, which tints the sprites below it; and RenderTextureImage, which shows
 * what another canvas's camera renders. Most effects are awaited by stepping the host once, while
 * enabling a group and saving a picture are expected to work without a step. RenderTextureScene
 * sets up the two canvases that the last component needs.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Images;

[Collection(GlobalStateCollection.NAME)]
public sealed class ImageAssetTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Both sizes must lead to the same 3 by 2 texture, so Size has no influence on the decoded
    /// dimensions, whether zero or larger than the image.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(64f, 64f)]
    public void EncodedTexture_decodes_its_asset_into_the_materials_texture_at_the_images_size(float width, float height)
    {
        var image = new Texture2D(3, 2);
        image.SetPixels32([Color32.White, new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), Color32.White, Color32.White]);
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var encoded = new GameObject("encoded").AddComponent<EncodedTexture>();
        encoded.Asset = new TextAsset("picture", image.EncodeToPNG());
        encoded.Material = material;
        encoded.Size = new Vector2(width, height);
        mHost.Step();

        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Once decoded, the pixels can no longer be read back and the component has dropped its
        // asset, so the encoded bytes are not held through it.
        Assert.False(texture.IsReadable);
        Assert.Null(encoded.Asset);
    }

    [Fact]
    public void EncodedTexture_with_bytes_that_are_no_image_reports_the_asset_and_leaves_the_material()
    {
        using var console = new ConsoleCapture();
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var encoded = new GameObject("encoded").AddComponent<EncodedTexture>();
        // These three bytes cannot be decoded. The step must get past them without an exception,
        // log an error that quotes the asset's name, and leave the new material without a texture.
        encoded.Asset = new TextAsset("broken", [1, 2, 3]);
        encoded.Material = material;
        mHost.Step();

        Assert.Null(material.MainTexture);
        Assert.Contains(console.Messages(LogType.Error), m => m.Contains("\"broken\"", StringComparison.Ordinal));
    }

    [Fact]
    public void SpriteGroup_tints_the_active_sprite_renderers_below_it_over_their_own_colours()
    {
        var root = new GameObject("group");
        var red = Renderer(root.Transform, "red", new Color(1f, 0f, 0f, 1f));
        var grey = Renderer(root.Transform, "grey", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var hidden = Renderer(root.Transform, "hidden", Color.White);
        // Hidden before the group is added, so the first enable passes it over and it stays white.
        hidden.GameObject.SetActive(false);
        var group = root.AddComponent<SpriteGroup>();
        group.Color = new Color(0.5f, 1f, 1f, 1f);
        mHost.Step();

        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), red.Color);
        // The tint multiplies channel by channel: 0.5 * 0.5 = 0.25 for red, 0.5 * 1 = 0.5 for
        // green, blue and alpha.
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f, 0.5f), grey.Color);
        Assert.Equal(Color.White, hidden.Color);

        // A new enable starts from the remembered own colours and takes in renderers shown since.
        group.Enabled = false;
        hidden.GameObject.SetActive(true);
        group.Color = new Color(1f, 1f, 1f, 0.5f);
        group.Enabled = true;
        // Red is back at 1 * 1 = 1. Tinting the colour on display would have left it at 0.5 * 1 =
        // 0.5, and repeated enables would darken the sprite further.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), red.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), hidden.Color);
    }

    [Fact]
    public void RenderTextureImage_shows_the_target_canvas_camera_sized_to_the_target_and_lets_go_when_it_shrinks()
    {
        var (image, target, camera) = RenderTextureScene(new Vector2(64, 32));
        mHost.Step();

        var texture = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal((64, 32, 32), (texture.Width, texture.Height, texture.Depth));
        // The image was placed at 10 by 10 and has taken over the size of its target.
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Rect.Size);

        // One unit of width is too little for a texture, so the image and the camera both have to
        // let go of it.
        target.SizeDelta = new Vector2(1, 32);
        image.SetDirty();
        mHost.Step();
        Assert.Null(image.Texture);
        Assert.Null(camera.TargetTexture);
        Assert.False(texture.IsTemporary);

        // Growing back needs no SetDirty call: the step alone notices the usable size and makes a
        // texture 16 wide.
        target.SizeDelta = new Vector2(16, 16);
        mHost.Step();
        Assert.Equal(16, Assert.IsType<RenderTexture>(image.Texture).Width);

        image.Target = null;
        mHost.Step();
        Assert.Null(image.Texture);
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void RenderTextureImage_saves_a_png_of_the_target_size_and_needs_a_target_to_save()
    {
        var (image, _, _) = RenderTextureScene(new Vector2(20, 10));
        var path = Path.Combine(Path.GetTempPath(), "quill-rti-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Saved without a step beforehand, so SaveToPNG cannot rely on a texture left by an
            // earlier frame.
            image.SaveToPNG(path);

            // Starts at 1 by 1, so the 20 by 10 checked below can only come from the file.
            var saved = new Texture2D(1, 1);
            Assert.True(saved.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((20, 10), (saved.Width, saved.Height));
        }
        finally
        {
            File.Delete(path);
        }

        image.Target = null;
        Assert.Throws<InvalidOperationException>(() => image.SaveToPNG(path));
    }

    static SpriteRenderer Renderer(Transform parent, string name, Color color)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.SetParent(parent);
        renderer.Color = color;
        return renderer;
    }

    static (RenderTextureImage Image, RectTransform Target, Camera Camera) RenderTextureScene(Vector2 targetSize)
    {
        var camera = new GameObject("canvas camera").AddComponent<Camera>();
        // The target lives on a canvas of its own, drawn by the returned camera, while the image
        // sits on a second canvas. The image is given only the target and has to find the camera
        // through the target's canvas.
        var other = ImageScene.Canvas("other");
        other.RenderMode = RenderMode.ScreenSpaceCamera;
        other.WorldCamera = camera;
        var target = ImageScene.Place<Image>(other, targetSize).RectTransform;
        var image = ImageScene.Place<RenderTextureImage>(ImageScene.Canvas(), new Vector2(10, 10));
        image.Target = target;
        return (image, target, camera);
    }
}
