/*
 * Renders one whole scene through the engine loop and checks that each kind of content lands on
 * its expected pixels. The offscreen camera fills a render texture, which a quad in the main
 * camera's view then displays beside a textured quad, a sprite, a custom-shader quad and overlay
 * text. The helpers build the objects, a single host step draws them, and the picture is captured
 * during that step. Positions are in world units and assertions in pixels, at 100 pixels per unit.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class SceneRenderingTests(HiddenWindow window)
{
    /// <summary>
    /// Used as a bit in the culling masks: the main camera leaves this layer out and the offscreen
    /// camera sees nothing else.
    /// </summary>
    const int OFFSCREEN_LAYER = 8;

    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 GREEN = new(0, 255, 0, 255);
    static readonly Color32 BLUE = new(0, 0, 255, 255);
    static readonly Color32 YELLOW = new(255, 255, 0, 255);
    static readonly Color32 ORANGE = new(255, 128, 0, 255);
    static readonly Color32 CYAN = new(0, 255, 255, 255);

    /// <summary>An overlay canvas that writes lines of text in screen pixels.</summary>
    sealed class TextCanvas(Font font, Material material) : IRenderCanvas
    {
        public List<(string Text, Vector2 TopLeft)> Lines { get; } = [];
        public Camera? WorldCamera => null;
        public int SortingOrder => 0;
        public bool IsVisible => true;

        /// <summary>
        /// Draws with the batcher it is given, taking positions as screen pixels; topLeft is the
        /// upper edge of the line, so the text hangs below it.
        /// </summary>
        public void Render(DrawBatcher batcher, in RenderContext context)
        {
            foreach (var (text, topLeft) in Lines)
            {
                font.Draw(batcher, material, text, 24, topLeft, Color32.White);
            }
        }
    }

    static Texture2D Solid(Color32 color, int size = 8)
    {
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Point };
        texture.SetPixels32(Enumerable.Repeat(color, size * size).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Scales the built-in quad mesh, so size is its width in world units: 0.8 becomes 80 pixels in
    /// the main view.
    /// </summary>
    static GameObject Quad(string name, Material material, Vector3 position, float size)
    {
        var quad = new GameObject(name);
        quad.AddComponent<MeshFilter>().SharedMesh = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(size, size, 1f);
        return quad;
    }

    /// <summary>
    /// halfHeight is half the visible height in world units; the width follows from the shape of
    /// the output.
    /// </summary>
    static Camera NewCamera(string name, Vector3 position, float halfHeight)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        camera.Transform.Position = position;
        return camera;
    }

    [DisplayFact]
    public void Scene_with_quad_sprite_shader_RenderTexture_and_text_renders_where_expected()
    {
        var (picture, chineseWidth, latinWidth) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);

            // 1.2 units of half height over 120 pixels: 100 pixels per unit, world (0, 0) at pixel (160, 120).
            var main = NewCamera("main", new Vector3(0, 0, -10), 1.2f);
            main.BackgroundColor = HiddenWindow.Background;
            main.CullingMask = ~(1 << OFFSCREEN_LAYER);

            var checker = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            checker.SetPixels32([RED, GREEN, BLUE, Color32.White]);
            checker.Apply();
            Quad("textured", new Material(Shader.Find("Unlit/Texture")!) { MainTexture = checker }, new Vector3(-1f, 0.6f, 0), 0.8f);

            var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
            // 8 pixels at 10 per unit make 0.8 units, so the sprite is as large as the quads
            // beside it.
            sprite.Sprite = Sprite.Create(Solid(Color32.White), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 10f);
            // Written as 128 / 255 so that the green channel comes back as exactly 128 in ORANGE.
            sprite.Color = new Color(1f, 128f / 255f, 0f);
            sprite.Transform.Position = new Vector3(0f, 0.6f, 0f);

            var custom = new Material(Shader.Register("Test/SceneCustom", """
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
                void main() { fragColor = vec4(_Tint.rgb * _Amount, 1.0); }
                #endif
                """));
            custom.SetColor("_Tint", new Color(0f, 1f, 1f));
            custom.SetFloat("_Amount", 1f);
            Quad("custom", custom, new Vector3(1f, 0.6f, 0), 0.8f);

            var target = new RenderTexture(64, 64);
            // At x = 50 the offscreen content is far outside the main view, which reaches only 1.6
            // units to each side.
            var offscreen = NewCamera("offscreen", new Vector3(50, 0, -10), 1f);
            // The lower depth makes this camera render before the main one, so the texture is
            // filled when the quad samples it in the same step.
            offscreen.Depth = -1;
            offscreen.TargetTexture = target;
            offscreen.CullingMask = 1 << OFFSCREEN_LAYER;
            offscreen.BackgroundColor = new Color(0f, 0f, 1f);
            var upper = new GameObject("upper").AddComponent<SpriteRenderer>();
            // 20 by 10 pixels at 10 per unit give 2 by 1 units. With the pivot at the bottom
            // centre, the sprite rises from y = 0 and covers the upper half of the 2-unit view.
            upper.Sprite = Sprite.Create(Solid(YELLOW, 20), new Rect(0, 0, 20, 10), new Vector2(0.5f, 0f), 10f);
            upper.Transform.Position = new Vector3(50, 0, 0);
            upper.GameObject.Layer = OFFSCREEN_LAYER;
            Quad("shows render texture", new Material(Shader.Find("Unlit/Texture")!) { MainTexture = target }, new Vector3(-1f, -0.6f, 0), 0.8f);

            var font = BuiltinFonts.Default;
            var text = new TextCanvas(font, new Material(Shader.Find("UI/Default")!));
            text.Lines.Add(("你好世界", new Vector2(120, 100)));
            text.Lines.Add(("Quill", new Vector2(120, 60)));
            RenderRegistry.Current.AddCanvas(text);

            // The capture is requested before the step that draws the frame, and its picture is
            // fetched afterwards by calling the returned function.
            var capture = window.CaptureNext();
            host.Step(1 / 60f);
            return (capture(), font.MeasureWidth("你好世界", 24), font.MeasureWidth("Quill", 24));
        });

        var background = (Color32)HiddenWindow.Background;
        // Textured quad: 80 pixels around (60, 180), texel (0, 0) at the bottom left.
        Assert.Equal(RED, picture.At(45, 165));
        // The quad spans x from 20 to 100 and y from 140 to 220, so each texel is 40 pixels wide
        // and these points sit well inside their texels.
        Assert.Equal(GREEN, picture.At(75, 165));
        Assert.Equal(BLUE, picture.At(45, 195));
        Assert.Equal(Color32.White, picture.At(75, 195));
        Assert.Equal(ORANGE, picture.At(160, 180));
        Assert.Equal(CYAN, picture.At(260, 180));
        // The render texture's top half was yellow, its bottom the offscreen camera's blue.
        Assert.Equal(YELLOW, picture.At(60, 80));
        // This quad is centred on (60, 60), so y = 40 is in its lower half and y = 80 in its upper
        // half; a flipped render texture would swap the two colours.
        Assert.Equal(BLUE, picture.At(60, 40));
        // y = 115 lies in the gap between the sprite, which starts at 140, and the first text
        // line, whose top is at 100.
        Assert.Equal(background, picture.At(160, 120 - 5));
        // Text: ink inside each line's box, none in the empty bottom-right corner.
        Assert.InRange(chineseWidth, 80, 110);
        // The box starts at 76, which is the line's top at 100 minus the text size of 24; the
        // Latin line below runs from 36 to 60 in the same way.
        Assert.True(picture.CountInk(new RectInt(120, 76, chineseWidth, 24), background) > 150);
        Assert.True(picture.CountInk(new RectInt(120, 36, latinWidth, 24), background) > 50);
        Assert.Equal(0, picture.CountInk(new RectInt(230, 0, 90, 60), background));
    }
}
