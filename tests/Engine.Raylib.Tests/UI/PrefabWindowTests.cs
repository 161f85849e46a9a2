/*
 * Builds a small bundle in memory from JSON, generated images and a font, then loads its scene and
 * dialog prefab in a real window and checks pixels and clicks. BuildBundle runs on the test's
 * thread; loading, stepping, capturing and clicking share one HiddenWindow.Run call, because they
 * need the window's thread. The picture is taken before the clicks, and the assertions run after
 * the engine is disposed. Expected positions follow from the anchors in DIALOG on a 320x240
 * window, counted from the bottom left.
 */
using System.Numerics;
using Engine.UI;
using Quill.Content.Build;
using Quill.Content.Bundles;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class PrefabWindowTests(HiddenWindow window)
{
    const float FRAME = 1f / 60f;

    static readonly Color32 BLUE = new(30, 60, 200, 255);
    static readonly Color32 RED = new(200, 40, 40, 255);

    const string SCENE = """
        {
          "scene": [
            { "name": "Canvas", "rect": {}, "components": [ { "$type": "Canvas", "RenderMode": "ScreenSpaceOverlay" }, { "$type": "GraphicRaycaster" } ] },
            { "name": "EventSystem", "components": [ { "$type": "EventSystem" } ] }
          ]
        }
        """;

    /// <summary>
    /// The pixel checks below depend on these rectangles. The title fills the top 60 rows, y 180 to
    /// 240. The button is 120x50, centred and 30 above the bottom edge, so it covers x 100 to 220
    /// and y 30 to 80. Its label spans 0.3 to 0.7 of that width and 0.2 to 0.8 of that height: x
    /// 136 to 184, y 40 to 70.
    /// </summary>
    const string DIALOG = """
        {
          "prefab": {
            "name": "Dialog",
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [ { "$type": "Image", "Sprite": "ui/panel" } ],
            "children": [
              {
                "name": "Title",
                "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 60] },
                "components": [ { "$type": "Text", "Font": "fonts/default", "Content": "五子棋 Gomoku", "FontSize": 28, "Alignment": "MiddleCenter", "Color": "#ffffff", "RaycastTarget": false } ]
              },
              {
                "name": "OK",
                "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 30], "sizeDelta": [120, 50] },
                "components": [
                  { "$type": "Image", "$id": "okImage", "Sprite": "ui/button" },
                  { "$type": "Button", "TargetGraphic": { "$ref": "okImage" }, "TransitionMode": "None" }
                ],
                "children": [
                  {
                    "name": "Label",
                    "rect": { "anchorMin": [0.3, 0.2], "anchorMax": [0.7, 0.8], "sizeDelta": [0, 0] },
                    "components": [ { "$type": "Text", "Font": "fonts/default", "Content": "OK", "FontSize": 20, "Alignment": "MiddleCenter", "RaycastTarget": false } ]
                  }
                ]
              }
            ]
          }
        }
        """;

    /// <summary>The scene and the dialog with their images and font, built into the bundle "ui" by the content tool.</summary>
    static byte[] BuildBundle(string root)
    {
        // The first folder under "bundles" is the bundle's name and the rest is the asset's path,
        // so "bundles/ui/ui/panel.sprite.json" is what the prefab calls "ui/panel". Each image is
        // 8x8 in one flat colour, which lets the test compare stretched pixels exactly.
        var files = new (string Path, byte[] Bytes)[]
        {
            ("bundles/ui/main.scene.json", System.Text.Encoding.UTF8.GetBytes(SCENE)),
            ("bundles/ui/dialog.prefab.json", System.Text.Encoding.UTF8.GetBytes(DIALOG)),
            ("bundles/ui/ui/panel-texture.png", ImageCodec.EncodePng(8, 8, Enumerable.Repeat(BLUE, 64).ToArray())),
            ("bundles/ui/ui/button-texture.png", ImageCodec.EncodePng(8, 8, Enumerable.Repeat(RED, 64).ToArray())),
            ("bundles/ui/ui/panel.sprite.json", """{"texture":"ui/panel-texture"}"""u8.ToArray()),
            ("bundles/ui/ui/button.sprite.json", """{"texture":"ui/button-texture"}"""u8.ToArray()),
            ("bundles/ui/fonts/default.ttf", File.ReadAllBytes(BuiltinFonts.ChineseFontPath)),
        };
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
            File.WriteAllBytes(Path.Combine(root, path), bytes);
        }
        var built = new BundleBuilder("hall").Build(files.Select(f => new ContentFile(f.Path, Path.Combine(root, f.Path))));
        // Single throws unless exactly one built bundle has this store path, so a changed naming
        // scheme fails here and not later at loading.
        return built.Single(b => b.StorePath == "assetbundles/ui").Bytes;
    }

    [DisplayFact]
    public void A_prefab_from_a_bundle_with_an_image_a_text_and_a_button_renders_and_its_button_clicks()
    {
        var root = Path.Combine(Path.GetTempPath(), "quill-prefab-window-" + Guid.NewGuid().ToString("N"));
        var bytes = BuildBundle(root);
        // The sources are deleted before anything is loaded, so the dialog can only come from the
        // bytes in memory.
        Directory.Delete(root, recursive: true);
        var (picture, clicks, clicksOutside) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var bundle = AssetBundle.LoadFromMemory(bytes, "ui");
            SceneManager.LoadScene("main");
            var template = bundle.LoadAsset<GameObject>("dialog")!;
            var dialog = EngineObject.Instantiate(template, GameObject.Find("Canvas")!.Transform);
            var clicked = 0;
            dialog.GetComponentInChildren<Button>()!.onClick.AddListener(() => clicked++);
            host.Step(FRAME);
            // One step has already run, so the dialog is captured in its second frame. The capture
            // must be requested before the step that draws it and read after that step, or the
            // returned function throws.
            var capture = window.CaptureNext();
            host.Step(FRAME);
            var shot = capture();

            // The first point lies inside the button, the second on the panel to its left. The
            // counter keeps running, so the outside count is the difference between the two
            // readings.
            Click(host, 160, 55);
            var onButton = clicked;
            Click(host, 40, 120);
            bundle.Unload(true);
            return (shot, onButton, clicked - onButton);
        });

        picture.SaveIfAsked("prefab-dialog");
        Assert.Equal(BLUE, picture.At(10, 120));
        Assert.Equal(BLUE, picture.At(310, 10));
        // Two points 5 pixels inside opposite corners of the button, then one 5 pixels left of its
        // edge at x 100, pin down its place and size.
        Assert.Equal(RED, picture.At(105, 35));
        Assert.Equal(RED, picture.At(215, 75));
        Assert.Equal(BLUE, picture.At(95, 55));
        // The title's white ink sits in the top band, the label's ink in the middle of the button.
        Assert.True(picture.CountInk(new RectInt(0, 180, 320, 60), BLUE) > 100);
        Assert.True(picture.CountInk(new RectInt(136, 40, 48, 30), RED) > 20);
        // The band from y 90 to 170 lies between button and title, so text drawn outside its own
        // rectangle would show up here.
        Assert.Equal(0, picture.CountInk(new RectInt(0, 90, 320, 80), BLUE));
        Assert.Equal(1, clicks);
        Assert.Equal(0, clicksOutside);
    }

    /// <summary>
    /// Move, press and release each get a step of their own, so the engine sees the pointer arrive
    /// before the button goes down and sees it held before it goes up. Coordinates count from the
    /// bottom left, as in Picture.
    /// </summary>
    static void Click(RaylibHost host, float x, float y)
    {
        InputAutomation.MoveMouse(x, y);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, true);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, false);
        host.Step(FRAME);
    }
}
