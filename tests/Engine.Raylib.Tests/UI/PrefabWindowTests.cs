using System.Numerics;
using Engine.UI;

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

    static Sprite SolidSprite(string name, Color32 colour)
    {
        var texture = new Texture2D(8, 8) { Name = name };
        texture.SetPixels32(Enumerable.Repeat(colour, 64).ToArray());
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f));
    }

    [DisplayFact]
    public void A_prefab_with_an_image_a_text_and_a_button_renders_and_its_button_clicks()
    {
        var (picture, clicks, clicksOutside) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var assets = new AssetTable()
                .Add("ui/panel", SolidSprite("panel", BLUE))
                .Add("ui/button", SolidSprite("button", RED))
                .Add("fonts/default", BuiltinFonts.Default);
            ObjectDocument.Parse("main.scene.json", SCENE).RegisterScene("main", assets);
            SceneManager.LoadScene("main");
            var template = ObjectDocument.Parse("ui/dialog.json", DIALOG).CreateTemplate(assets);
            var dialog = EngineObject.Instantiate(template, GameObject.Find("Canvas")!.Transform);
            var clicked = 0;
            dialog.GetComponentInChildren<Button>()!.onClick.AddListener(() => clicked++);
            host.Step(FRAME);
            var capture = window.CaptureNext();
            host.Step(FRAME);
            var shot = capture();

            Click(host, 160, 55);
            var onButton = clicked;
            Click(host, 40, 120);
            return (shot, onButton, clicked - onButton);
        });

        picture.SaveIfAsked("prefab-dialog");
        Assert.Equal(BLUE, picture.At(10, 120));
        Assert.Equal(BLUE, picture.At(310, 10));
        Assert.Equal(RED, picture.At(105, 35));
        Assert.Equal(RED, picture.At(215, 75));
        Assert.Equal(BLUE, picture.At(95, 55));
        // The title's white ink sits in the top band, the label's ink in the middle of the button.
        Assert.True(picture.CountInk(new RectInt(0, 180, 320, 60), BLUE) > 100);
        Assert.True(picture.CountInk(new RectInt(136, 40, 48, 30), RED) > 20);
        Assert.Equal(0, picture.CountInk(new RectInt(0, 90, 320, 80), BLUE));
        Assert.Equal(1, clicks);
        Assert.Equal(0, clicksOutside);
    }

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
