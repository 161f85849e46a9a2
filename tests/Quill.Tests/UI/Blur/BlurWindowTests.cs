/*
 * Renders a known pattern through the real graphics device and compares the blurs with a reference
 * computed on the processor. Each test does its engine work inside the window's run callback,
 * which returns plain pixel arrays, and asserts on them afterwards. The reference input is a
 * capture of the same scene at the blur's own reduced size, so both sides start from the same
 * pixels. Stack blur and tint model the hall and static blurs, repeated tent passes the GPU blur.
 */
using System.Numerics;
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;
using Marlow.Hall;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Blur;

/// <summary>
/// The blurs on the desktop device: a camera shows a sharp pattern filling the 320x240 window, the
/// components capture it through the GPU, and their pictures are held against the plain reference
/// worked out from a capture of the same scene.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class BlurWindowTests(HiddenWindow window)
{
    /// <summary>
    /// The camera's mask leaves this layer out, so the blur's own quad appears neither in the
    /// reference capture nor in the picture it blurs.
    /// </summary>
    const int HIDDEN_LAYER = 8;

    [DisplayFact]
    public void The_hall_blur_reaches_full_tint_at_radius_one_after_an_eighth_of_a_second_and_radius_four_at_the_end()
    {
        var (raw, early, late, errors) = window.Run(() =>
        {
            using var console = new ConsoleCapture();
            using var host = new WindowHost(window);
            var device = host.Device;
            PatternScene();
            var effectObject = new GameObject("blur") { Layer = HIDDEN_LAYER };
            effectObject.AddComponent<ScreenBlurEffect>();
            // 40x30 is the effect's own texture size, an eighth of the window.
            var raw = Capture(40, 30);

            // One step brings the progress to 0.125 / 0.5 = 0.25, where radius 1 is expected; the
            // three further steps complete it at radius 4.
            device.Step(0.125f);
            var early = ScreenBlurEffect.CaptureTexture!.GetPixels32();
            device.Step(0.125f);
            device.Step(0.125f);
            device.Step(0.125f);
            var late = ScreenBlurEffect.CaptureTexture.GetPixels32();
            return (raw, early, late, console.Messages(LogType.Error).ToList());
        });

        Assert.Empty(errors);
        // The same tint applies to both pictures: it is there in full from the first step, and
        // only the radius grows.
        var tint = new Color(0.7f, 0.7f, 0.7f, 1f);
        AssertSameColours(Tinted(ReferenceBlur.StackBlur(raw, 40, 30, 1), tint), early);
        AssertSameColours(Tinted(ReferenceBlur.StackBlur(raw, 40, 30, 4), tint), late);
    }

    [DisplayFact]
    public void The_static_blur_captures_at_the_end_of_the_frame_and_blurs_with_the_truncated_strength()
    {
        var (raw, blurred, shownMaterial) = window.Run(() =>
        {
            using var host = new WindowHost(window);
            var device = host.Device;
            PatternScene();
            var effectObject = new GameObject("blur") { Layer = HIDDEN_LAYER };
            // Held inactive until the material is assigned, so the effect does not start without
            // it.
            effectObject.SetActive(false);
            effectObject.AddComponent<MeshFilter>().SharedMesh = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
            var material = new Material(Shader.Find("Unlit/Texture")!);
            effectObject.AddComponent<MeshRenderer>().SharedMaterial = material;
            var effect = effectObject.AddComponent<BlurEffect>();
            effect.Material = material;
            effectObject.SetActive(true);

            device.Step(1 / 60f);
            // Taking the reference after the effect's capture is sound because the scene stands
            // still and the quad is on the hidden layer.
            var raw = Capture(40, 30);
            effect.Strength = 2.9f;
            device.Step(1 / 60f);
            return (raw, effect.Texture!.GetPixels32(), ReferenceEquals(material.MainTexture, effect.Texture));
        });

        Assert.True(shownMaterial);
        // The radius is cut to 2, but the tint uses the whole 2.9: 2.9 / 20 = 0.145 of the way
        // from white to 0.7, about 0.957 per channel.
        var tint = Color.Lerp(Color.White, new Color(0.7f, 0.7f, 0.7f, 1f), 2.9f / 20f);
        AssertSameColours(Tinted(ReferenceBlur.StackBlur(raw, 40, 30, 2), tint), blurred);
    }

    [DisplayFact]
    public void The_gpu_blur_passes_spread_the_picture_and_the_graphic_shows_it_without_its_own_canvas()
    {
        var (raw, once, sixteen, redInCapture, shown, errors) = window.Run(() =>
        {
            using var console = new ConsoleCapture();
            using var host = new WindowHost(window);
            var device = host.Device;
            var camera = PatternScene();
            // The first frame gives the engine the window's size.
            device.Step(1 / 60f);
            // A quarter of the window's sides, the size of the GPU blur's texture.
            var raw = Capture(80, 60);

            // The graphic and a red panel on a canvas its camera draws: the capture leaves both out.
            var canvas = new GameObject("blur canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 5f;
            var panel = Stretch<Image>(canvas);
            panel.Color = new Color(1f, 0f, 0f, 1f);
            // Moves the lower left anchor of the stretched panel, leaving it the top right tenth
            // of each side: x from 288 and y from 216 in the window.
            panel.RectTransform.AnchorMin = new Vector2(0.9f, 0.9f);
            var rect = new GameObject("blurred").AddComponent<RectTransform>();
            rect.SetParent(canvas.Transform, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            // Siblings draw in order, so going first puts the blurred picture beneath the red
            // panel.
            rect.SetAsFirstSibling();
            rect.GameObject.AddComponent<ScreenBlurGraphic>();

            var source = ScreenBlurSource.Instance;
            var blurred = source.BlurredScreen!;
            // No frame has run since the graphic was added, so this is the picture after the
            // capture's single pass.
            var once = Read(blurred);
            // The pattern's red is at most 255 / 3 = 85, so a value above 200 could only come from
            // the panel.
            var redInCapture = once.Count(p => p.R > 200);
            // Fifteen frames would complete the 16 passes; the surplus ones check that the blur
            // stops there.
            for (var i = 0; i < 20; i++)
            {
                device.Step(0.04f);
            }
            var sixteen = Read(blurred);
            // Asked for before the step, because it records the next frame; calling the returned
            // function afterwards yields the picture.
            var capture = window.CaptureNext();
            device.Step(0.04f);
            return (raw, once, sixteen, redInCapture, capture(), console.Messages(LogType.Error).ToList());
        });
        shown.SaveIfAsked("quill-gpu-blur");

        Assert.Empty(errors);
        Assert.Equal(0, redInCapture);
        // A single pass may differ by one rounding step per channel. Sixteen passes round sixteen
        // times, so small differences add up and the limit is wider.
        AssertClose(Tent(raw, 80, 60, 1), once, 1);
        AssertClose(Tent(raw, 80, 60, 16), sixteen, 4);
        // The window shows the blurred picture scaled up four times, the red panel over its top-right corner.
        var expected = sixteen[30 * 80 + 40];
        // Texel (40, 30) covers window pixels 160 to 163 by 120 to 123 at four times the size, and
        // (162, 122) lies in the middle of that block.
        var seen = shown.At(162, 122);
        Assert.InRange(Math.Abs(seen.R - expected.R) + Math.Abs(seen.G - expected.G) + Math.Abs(seen.B - expected.B), 0, 12);
        Assert.Equal(new Color32(255, 0, 0, 255), shown.At(315, 235));
    }

    /// <summary>An orthographic camera filling the window with a 32x24 pattern, one texel per 10x10 pixels; it does not see <see cref="HIDDEN_LAYER"/>.</summary>
    static Camera PatternScene()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view's height: 2.4 units hold 24 texels at 10 per unit, and the 4:3 window is
        // then 3.2 units wide, which fits the 32 texels exactly.
        camera.OrthographicSize = 1.2f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // All bits set except the hidden layer's.
        camera.CullingMask = ~(1 << HIDDEN_LAYER);
        var texture = new Texture2D(32, 24) { FilterMode = FilterMode.Point };
        // Red kept low so the red panel of the canvas test stands out.
        texture.SetPixels32([.. ReferenceBlur.Pattern(32, 24).Select(p => new Color32((byte)(p.R / 3), p.G, p.B, 255))]);
        texture.Apply();
        var sprite = new GameObject("pattern").AddComponent<SpriteRenderer>();
        // The centred pivot puts the sprite's middle on the camera's axis.
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 32, 24), new Vector2(0.5f), 10f);
        return camera;
    }

    /// <summary>What the cameras show, rendered at the given size and read back.</summary>
    static Color32[] Capture(int width, int height)
    {
        var target = RenderTexture.GetTemporary(width, height);
        var texture = new Texture2D(width, height, TextureFormat.RGB24);
        CameraCapture.ReadInto(texture, target, []);
        // The pixels are already in the texture by now, so the target can go back before they are
        // returned.
        RenderTexture.ReleaseTemporary(target);
        return texture.GetPixels32();
    }

    static Color32[] Read(RenderTexture texture)
    {
        var pixels = new Color32[texture.Width * texture.Height];
        // Reads through the device, since the picture exists only on the GPU; the buffer must hold
        // exactly width times height pixels.
        Graphics.Device.ReadPixels(texture, new RectInt(0, 0, texture.Width, texture.Height), pixels);
        return pixels;
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle follow its canvas, and the
    /// caller may narrow the anchors afterwards.
    /// </summary>
    static T Stretch<T>(Canvas canvas) where T : Component
    {
        var rect = new GameObject(typeof(T).Name).AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>Passes of the blur shader's 3x3 tent (1 2 1 by 1 2 1, over 16), edges repeated, rounded to bytes after each pass.</summary>
    static Color32[] Tent(Color32[] pixels, int width, int height, int passes)
    {
        var current = pixels;
        for (var pass = 0; pass < passes; pass++)
        {
            // Each pass writes to a fresh array, because writing in place would feed already
            // blurred neighbours into the next pixel. The caller's array is never changed.
            var next = new Color32[current.Length];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    float r = 0, g = 0, b = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            // Clamping repeats the border: at x = 0 the left neighbour is column 0
                            // again, so the weights still sum to 16 at the edges.
                            var p = current[Math.Clamp(y + dy, 0, height - 1) * width + Math.Clamp(x + dx, 0, width - 1)];
                            // Gives 4 in the centre, 2 at the sides and 1 at the corners, 16 in
                            // all.
                            var weight = (2 - Math.Abs(dx)) * (2 - Math.Abs(dy));
                            r += p.R * weight;
                            g += p.G * weight;
                            b += p.B * weight;
                        }
                    }
                    // The largest sum is 255 * 16, which divides back to 255, so the cast to a
                    // byte cannot overflow.
                    next[y * width + x] = new Color32((byte)MathF.Round(r / 16f), (byte)MathF.Round(g / 16f), (byte)MathF.Round(b / 16f), 255);
                }
            }
            current = next;
        }
        return current;
    }

    /// <summary>The screen blur's tint: channels as fractions of 255 times the colour, clamped, rounded back with ties to even.</summary>
    static Color32[] Tinted(Color32[] pixels, Color tint) =>
        [.. pixels.Select(p => new Color32(Scale(p.R, tint.R), Scale(p.G, tint.G), Scale(p.B, tint.B), 255))];

    /// <summary>
    /// For example 200 with a factor of 0.7 becomes 140.
    /// </summary>
    static byte Scale(byte value, float factor) => (byte)MathF.Round(Math.Clamp(value / 255f * factor, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Demands exact equality of red, green and blue, and leaves alpha out.
    /// </summary>
    static void AssertSameColours(Color32[] expected, Color32[] actual) =>
        Assert.Equal(expected.Select(p => (p.R, p.G, p.B)), actual.Select(p => (p.R, p.G, p.B)));

    static void AssertClose(Color32[] expected, Color32[] actual, int tolerance)
    {
        // Equal lengths are checked first, as the loop indexes both arrays by the expected one.
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            // Keeps the largest difference of any single colour channel, so one bad pixel fails
            // the test however good the average is.
            worst = Math.Max(worst, Math.Max(Math.Abs(expected[i].R - actual[i].R), Math.Max(Math.Abs(expected[i].G - actual[i].G), Math.Abs(expected[i].B - actual[i].B))));
        }
        Assert.InRange(worst, 0, tolerance);
    }
}
