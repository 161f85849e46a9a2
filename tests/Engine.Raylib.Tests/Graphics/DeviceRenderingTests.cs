/*
 * Draws through DrawBatcher on a real window and compares single pixels of the resulting picture.
 * A typical test builds textures and materials, then inside window.Frame sets a pixel projection,
 * queues quads and flushes; the returned picture is checked afterwards. Quads stay queued until
 * Flush, so a flush has to come before a change of render target or projection. Coordinates start
 * at the bottom-left corner, for both the window and the textures.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class DeviceRenderingTests(HiddenWindow window)
{
    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 GREEN = new(0, 255, 0, 255);
    static readonly Color32 BLUE = new(0, 0, 255, 255);
    static readonly Color32 YELLOW = new(255, 255, 0, 255);

    /// <summary>Screen-pixel projection: (0, 0) the bottom-left corner of the window.</summary>
    static void PixelSpace(IGraphicsDevice device) =>
        device.SetViewProjection(Matrix4x4.Identity,
            Matrix4x4.CreateOrthographicOffCenter(0, HiddenWindow.WIDTH, 0, HiddenWindow.HEIGHT, -100, 100));

    /// <summary>
    /// Queues an axis-aligned rectangle, with corners running bottom-left, top-left, top-right,
    /// bottom-right and texture coordinates to match, so v grows upwards. Callers flush the batcher
    /// themselves.
    /// </summary>
    static void Quad(DrawBatcher batcher, Material material, Texture? texture, Rect area, Color32 color, RectInt? clip = null) =>
        batcher.AddQuad(material, texture,
            new BatchVertex(new Vector3(area.XMin, area.YMin, 0), color, new Vector2(0, 0)),
            new BatchVertex(new Vector3(area.XMin, area.YMax, 0), color, new Vector2(0, 1)),
            new BatchVertex(new Vector3(area.XMax, area.YMax, 0), color, new Vector2(1, 1)),
            new BatchVertex(new Vector3(area.XMax, area.YMin, 0), color, new Vector2(1, 0)),
            clip);

    [DisplayFact]
    public void Textured_quad_keeps_texel_orientation()
    {
        // Point filtering keeps the four texels from blending, which lets the test compare exact
        // colours.
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // Row by row from the bottom: red and green below, blue and white above.
        texture.SetPixels32([RED, GREEN, BLUE, Color32.White]);
        texture.Apply();
        var material = new Material(Shader.Find("Unlit/Texture")!);

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            Quad(batcher, material, texture, new Rect(20, 20, 100, 100), Color32.White);
            batcher.Flush();
        });

        // The quad covers 20 to 120 on both axes, 50 pixels per texel. x = 40 falls in the first
        // column and x = 100 in the second, (100 - 20) / 50 = 1.6; y works the same way.
        Assert.Equal(RED, picture.At(40, 40));
        Assert.Equal(GREEN, picture.At(100, 40));
        Assert.Equal(BLUE, picture.At(40, 100));
        Assert.Equal(Color32.White, picture.At(100, 100));
        Assert.Equal((Color32)HiddenWindow.Background, picture.At(150, 150));
    }

    [DisplayFact]
    public void A_texture_another_device_drew_first_still_shows_its_pixels()
    {
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixels32([YELLOW, YELLOW, YELLOW, YELLOW]);
        texture.Apply();
        var material = new Material(Shader.Find("Unlit/Texture")!);
        // The recording device uses the texture first. If the texture merely remembered having
        // been uploaded, and not to which device, the window would skip its own upload and the
        // yellow check would fail.
        var headless = new DrawBatcher(new RecordingGraphicsDevice());
        Quad(headless, material, texture, new Rect(0, 0, 10, 10), Color32.White);
        headless.Flush();

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            Quad(batcher, material, texture, new Rect(20, 20, 100, 100), Color32.White);
            batcher.Flush();
        });

        Assert.Equal(YELLOW, picture.At(60, 60));
    }

    [DisplayFact]
    public void Vertex_tint_and_clip_rectangle_apply()
    {
        // White leaves the vertex colour unchanged when the two are multiplied, so the result is
        // the tint alone.
        var white = new Texture2D(1, 1);
        white.SetPixels32([Color32.White]);
        white.Apply();
        var material = new Material(Shader.Find("Sprites/Default")!);

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            Quad(batcher, material, white, new Rect(0, 0, 100, 100), RED);
            // The quad spans x from 150 to 250, but the clip rectangle ends at 200: x = 170 must
            // be green and x = 220 still background.
            Quad(batcher, material, white, new Rect(150, 0, 100, 100), GREEN, new RectInt(150, 0, 50, 100));
            batcher.Flush();
            // Comes after the flush, so the quads are already in the frame. Black must not appear,
            // since the first argument leaves colour alone.
            device.Clear(false, true, Color.Black);
        });

        Assert.Equal(RED, picture.At(50, 50));
        Assert.Equal(GREEN, picture.At(170, 50));
        // The depth-only clear of a later camera keeps what was drawn.
        Assert.Equal(RED, picture.At(10, 10));
        Assert.Equal((Color32)HiddenWindow.Background, picture.At(220, 50));
    }

    [DisplayFact]
    public void Custom_shader_takes_material_values_and_keywords()
    {
        var shader = Shader.Register("Test/Custom", """
            #version 330
            #ifdef VERTEX
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            uniform vec4 _Tint;
            uniform float _Amount;
            out vec4 fragColor;
            void main()
            {
                fragColor = vec4(_Tint.rgb * _Amount, 1.0);
            #ifdef MAKE_BLUE
                fragColor.b = 1.0;
            #endif
            }
            #endif
            """);
        var plain = new Material(shader);
        plain.SetColor("_Tint", new Color(1f, 1f, 0f));
        plain.SetFloat("_Amount", 1f);
        // The copy has to carry over _Tint and _Amount as well as accept its own keyword. Yellow
        // plus full blue gives white; without the copied values the quad would not have red and
        // green.
        var keyed = new Material(plain);
        // Enabled on the copy alone, so the plain quad staying yellow shows that keywords are not
        // shared between the two materials.
        keyed.EnableKeyword("MAKE_BLUE");

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            Quad(batcher, plain, null, new Rect(0, 0, 100, 100), Color32.White);
            Quad(batcher, keyed, null, new Rect(150, 0, 100, 100), Color32.White);
            batcher.Flush();
        });

        Assert.Equal(YELLOW, picture.At(50, 50));
        Assert.Equal(Color32.White, picture.At(200, 50));
    }

    [DisplayFact]
    public void Second_UV_set_reaches_the_shader()
    {
        // Writes the second UV pair into red and green, making the vertex data visible as a
        // colour.
        var material = new Material(Shader.Register("Test/SecondUV", """
            #version 330
            #ifdef VERTEX
            in vec3 vertexPosition;
            in vec2 vertexTexCoord2;
            uniform mat4 mvp;
            out vec2 uv1;
            void main() { uv1 = vertexTexCoord2; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            in vec2 uv1;
            out vec4 fragColor;
            void main() { fragColor = vec4(uv1, 0.0, 1.0); }
            #endif
            """));
        // Comes out as pure red. The first UV set is zero, so a shader fed the wrong set would
        // draw black.
        var red = new Vector2(1, 0);

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            batcher.AddQuad(material, null,
                new BatchVertex(new Vector3(0, 0, 0), Color32.White, Vector2.Zero, red),
                new BatchVertex(new Vector3(0, 50, 0), Color32.White, Vector2.Zero, red),
                new BatchVertex(new Vector3(50, 50, 0), Color32.White, Vector2.Zero, red),
                new BatchVertex(new Vector3(50, 0, 0), Color32.White, Vector2.Zero, red));
            batcher.Flush();
        });

        Assert.Equal(RED, picture.At(25, 25));
    }

    [DisplayFact]
    public void RenderTexture_draws_back_upright()
    {
        var material = new Material(Shader.Find("Sprites/Default")!);
        var copy = new Material(Shader.Find("Unlit/Texture")!);
        var target = RenderTexture.GetTemporary(64, 64);
        try
        {
            var picture = window.Frame(device =>
            {
                // The target is selected before the clear and the projection, so both apply to the
                // 64-pixel texture and not to the window.
                device.SetRenderTarget(target);
                device.Clear(true, true, Color.Clear);
                device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, 64, 0, 64, -1, 1));
                var batcher = new DrawBatcher(device);
                Quad(batcher, material, null, new Rect(0, 0, 64, 32), BLUE);
                Quad(batcher, material, null, new Rect(0, 32, 64, 32), YELLOW);
                // Sends the two bands into the texture while it is still the target; flushed
                // later, they would land in the window.
                batcher.Flush();
                device.SetRenderTarget(null);
                // The window needs its own projection again, as the one set above maps only 64
                // units across the view.
                PixelSpace(device);
                Quad(batcher, copy, target, new Rect(100, 100, 128, 128), Color32.White);
                batcher.Flush();
            });

            // The copy is drawn at twice the size from y = 100. Pixel row 120 shows texture row
            // 10, in the blue lower half, and row 210 shows row 55, in the yellow upper half.
            Assert.Equal(BLUE, picture.At(164, 120));
            Assert.Equal(YELLOW, picture.At(164, 210));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    [DisplayFact]
    public void Chinese_and_Latin_text_leave_ink_where_they_are()
    {
        var font = BuiltinFonts.Default;
        var material = new Material(Shader.Find("UI/Default")!);
        var background = (Color32)HiddenWindow.Background;

        var picture = window.Frame(device =>
        {
            PixelSpace(device);
            var batcher = new DrawBatcher(device);
            // The position is the top-left corner of the line, so text drawn at y = 200 with size
            // 32 is looked for between 168 and 200.
            font.Draw(batcher, material, "你好世界", 32, new Vector2(10, 200), Color32.White);
            font.Draw(batcher, material, "Quill", 32, new Vector2(10, 120), Color32.White);
            batcher.Flush();
        });

        var chineseWidth = font.MeasureWidth("你好世界", 32);
        var latinWidth = font.MeasureWidth("Quill", 32);
        // Four full-width characters at size 32 come to about 128 pixels; the range leaves room
        // for the font's own spacing.
        Assert.InRange(chineseWidth, 100, 140);
        Assert.InRange(latinWidth, 50, 100);
        // Counts pixels that differ from the background instead of comparing glyph shapes, so
        // small rasterising differences do not matter.
        Assert.True(picture.CountInk(new RectInt(10, 168, chineseWidth, 32), background) > 200);
        Assert.True(picture.CountInk(new RectInt(10, 88, latinWidth, 32), background) > 80);
        // This area lies below both lines and the next one to the right of the Chinese text, so
        // stray or misplaced glyphs would show up here.
        Assert.Equal(0, picture.CountInk(new RectInt(10, 10, 300, 60), background));
        Assert.Equal(0, picture.CountInk(new RectInt(200, 130, 100, 100), background));
    }
}
