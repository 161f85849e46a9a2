/*
 * Checks the ways pixels and text leave the renderer: reading back a render texture, blitting it
 * through a shader, saving a screenshot and using the clipboard. Work that needs the graphics
 * device runs inside window.Run or window.Frame, and the assertions run afterwards on plain data.
 * The pictures are deliberately asymmetric, so a flipped result lands a wrong colour on a tested
 * pixel.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class CaptureTests(HiddenWindow window)
{
    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 GREEN = new(0, 255, 0, 255);
    static readonly Color32 BLUE = new(0, 0, 255, 255);

    /// <summary>
    /// Creates a one-unit square centred on position: 4 texture pixels at 4 pixels per unit, with
    /// the pivot in the middle.
    /// </summary>
    static SpriteRenderer Block(Color32 color, Vector3 position)
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        texture.Apply();
        var renderer = new GameObject("block").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        renderer.Transform.Position = position;
        return renderer;
    }

    [DisplayFact]
    public void Camera_rendered_into_a_texture_is_read_back_and_blitted_upright()
    {
        var (captured, inverted) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            _ = new RaylibHost(window.Window, engine);
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Orthographic = true;
            // Half the view height, so 2 units cover 32 pixels and each one-unit block fills a
            // 16-pixel quarter.
            camera.OrthographicSize = 1f;
            camera.BackgroundColor = BLUE;
            camera.Transform.Position = new Vector3(0, 0, -10);
            // Red fills the bottom-left quarter, green the top-right; the rest stays blue.
            Block(RED, new Vector3(-0.5f, -0.5f, 0));
            Block(GREEN, new Vector3(0.5f, 0.5f, 0));

            var target = RenderTexture.GetTemporary(32, 32);
            camera.TargetTexture = target;
            camera.Render();
            camera.TargetTexture = null;

            // Texture2D.ReadPixels reads from the active render texture, so target must be active
            // before the capture and is reset after it.
            RenderTexture.Active = target;
            var capture = new Texture2D(32, 32, TextureFormat.RGB24);
            capture.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
            capture.Apply();
            RenderTexture.Active = null;

            // Outputs one minus each colour channel, so the second texture shows that the blit
            // really ran the material and was not a plain copy.
            var invert = new Material(Shader.Register("Test/Invert", """
                #version 330
                #ifdef VERTEX
                in vec3 vertexPosition;
                in vec2 vertexTexCoord;
                uniform mat4 mvp;
                out vec2 uv;
                void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
                #endif
                #ifdef FRAGMENT
                in vec2 uv;
                uniform sampler2D _MainTex;
                out vec4 fragColor;
                void main() { fragColor = vec4(1.0 - texture(_MainTex, uv).rgb, 1.0); }
                #endif
                """));
            var second = RenderTexture.GetTemporary(32, 32);
            Graphics.Blit(target, second, invert);
            var inverted = new Color32[32 * 32];
            // Read before the temporaries are released, because a released texture may be handed
            // out again.
            window.Device.ReadPixels(second, new RectInt(0, 0, 32, 32), inverted);
            RenderTexture.ReleaseTemporary(target);
            RenderTexture.ReleaseTemporary(second);
            return (capture.GetPixels32(), inverted);
        });

        // Pixels are indexed as y * 32 + x with row 0 at the bottom, so this is (8, 8), the middle
        // of the red quarter. Upside down, red would sit at (8, 24) and this pixel would be blue.
        Assert.Equal(RED, captured[8 * 32 + 8]);
        Assert.Equal(GREEN, captured[24 * 32 + 24]);
        Assert.Equal(BLUE, captured[24 * 32 + 8]);
        // Red (255, 0, 0) inverts to cyan, and green below to magenta, at the same places as in
        // the capture.
        Assert.Equal(new Color32(0, 255, 255, 255), inverted[8 * 32 + 8]);
        Assert.Equal(new Color32(255, 0, 255, 255), inverted[24 * 32 + 24]);
    }

    [DisplayFact]
    public void Screenshots_are_top_down_PNG_files()
    {
        // The random part keeps runs that share the temp folder from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"quill-shot-{Guid.NewGuid():N}.png");
        try
        {
            window.Frame(device =>
            {
                device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, HiddenWindow.WIDTH, 0, HiddenWindow.HEIGHT, -1, 1));
                var batcher = new DrawBatcher(device);
                var white = new Material(Shader.Find("Sprites/Default")!);
                // A red band along the bottom of the window.
                batcher.AddQuad(white, null,
                    new BatchVertex(new Vector3(0, 0, 0), RED, Vector2.Zero),
                    new BatchVertex(new Vector3(0, 20, 0), RED, Vector2.Zero),
                    new BatchVertex(new Vector3(HiddenWindow.WIDTH, 20, 0), RED, Vector2.Zero),
                    new BatchVertex(new Vector3(HiddenWindow.WIDTH, 0, 0), RED, Vector2.Zero));
                // Queued quads must reach the device before the screenshot is taken.
                batcher.Flush();
                device.SaveScreenshot(path);
            });

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((HiddenWindow.WIDTH, HiddenWindow.HEIGHT), (image.Width, image.Height));
            // LoadImage puts the bottom row of the PNG at y = 0, so y = 5 lies in the 20-pixel
            // band and y = 100 above it. A file stored bottom-up would show background here.
            Assert.Equal((Color)RED, image.GetPixel(10, 5));
            // Going through Color32 rounds the background to 8-bit channels, as in the PNG, so the
            // comparison can be exact.
            Assert.Equal((Color)(Color32)HiddenWindow.Background, image.GetPixel(10, 100));
        }
        finally
        {
            // Runs when an assertion fails too, and File.Delete accepts a file that was never
            // written.
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void Clipboard_round_trips_Chinese_text()
    {
        // Mixes Chinese and ASCII characters, so an encoding mistake in either direction changes
        // the string.
        var text = window.Run(() =>
        {
            RaylibWindow.Clipboard = "复制 copy";
            return RaylibWindow.Clipboard;
        });

        Assert.Equal("复制 copy", text);
    }
}
