/*
 * Plays one scenario from stored version to mouse click. The sandbox receives a script, a prefab
 * and a font as hall/2.0.0, and the persisted config selects that version before the hall starts.
 * Inside window.Run the hall is stepped frame by frame, first to load and draw the panel, then to
 * feed in the click. The picture and the log lines are handed out of the delegate and checked
 * afterwards.
 */
using System.Text;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;

namespace Quill.Desktop.Tests;

/// <summary>
/// A content version whose script loads a bundle through the loader pool and shows a prefab from it: the
/// bundle is built by the content tool with the version, found through its manifest, drawn in a real window
/// and clicked by injected input.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class BundleWindowTests(HiddenWindow window) : IDisposable
{
    /// <summary>
    /// The colours repeat those of the prefab below: #1e3cc8 is 30, 60, 200 and #c82828 is 200, 40,
    /// 40. A change on one side needs the same change on the other.
    /// </summary>
    static readonly Color32 BLUE = new(30, 60, 200, 255);
    static readonly Color32 RED = new(200, 40, 40, 255);

    /// <summary>
    /// The prefab is laid out for the pixel checks: the background stretches over the whole canvas,
    /// and the button is 120 by 60 at its centre. TransitionMode None keeps the button's red
    /// unchanged under the pointer, and the label is no raycast target, so the click reaches the
    /// button beneath it.
    /// </summary>
    const string PANEL = """
        {
          "prefab": {
            "name": "Panel",
            "rect": {},
            "components": [
              { "$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 100 },
              { "$type": "GraphicRaycaster" }
            ],
            "children": [
              {
                "name": "Background",
                "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "$type": "Image", "Color": "#1e3cc8" } ]
              },
              {
                "name": "Play",
                "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [120, 60] },
                "components": [
                  { "$type": "Image", "$id": "face", "Color": "#c82828" },
                  { "$type": "Button", "TargetGraphic": { "$ref": "face" }, "TransitionMode": "None" }
                ],
                "children": [
                  {
                    "name": "Label",
                    "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    "components": [ { "$type": "Text", "Font": "fonts/hall", "Content": "开始", "FontSize": 24, "Alignment": "MiddleCenter", "RaycastTarget": false } ]
                  }
                ]
              }
            ]
          }
        }
        """;

    /// <summary>
    /// The callback is added before Start, so it is in place however soon the load finishes. The
    /// error branch writes to the log because the test sees the script only through its log lines.
    /// </summary>
    const string MAIN = """
        local log = Quill.Logging.LogManager.GetLogger("Test")
        local L = Quill.Loaders
        local loader = L.AssetLoaderPool.Get(L.AssetBundleLoader, "lobby")
        loader:AddFinishCallback(function(done)
            if done.Error then
                log:Error("[Test]bundle failed: " .. done.Error)
                return
            end
            local panel = Engine.EngineObject.Instantiate(done.AssetBundle:LoadAsset("panel", Engine.GameObject))
            panel.Transform:Find("Play"):GetComponent(Engine.UI.Button).onClick:AddListener(function()
                log:Info("[Test]play clicked")
            end)
            log:Info("[Test]panel shown")
        end)
        loader:Start()
        """;

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    [DisplayFact]
    public void A_script_loads_a_prefab_through_the_bundle_loader_and_its_button_clicks()
    {
        // The paths tie in with the names used above: bundles/lobby is the bundle "lobby",
        // panel.prefab.json is loaded as "panel", and fonts/hall.ttf is the label's "fonts/hall".
        mSandbox.StoreVersion("hall/2.0.0",
            ("main.lua", Encoding.UTF8.GetBytes(MAIN)),
            ("bundles/lobby/panel.prefab.json", Encoding.UTF8.GetBytes(PANEL)),
            ("bundles/lobby/fonts/hall.ttf", File.ReadAllBytes(BuiltinFonts.ChineseFontPath)));
        // In this process the installed version is the test host's; the persisted one matches it, so nothing migrates.
        mSandbox.PersistAppConfig("hall/2.0.0", Application.Version);

        var (picture, lines) = window.Run(() =>
        {
            using var hall = new InProcessHall(mSandbox, window.Window);
            hall.Step(3);
            // CaptureNext only asks for the picture; the following step draws the frame, and
            // calling the returned function then fetches it. The picture is taken before the mouse
            // moves.
            var capture = window.CaptureNext();
            hall.Step();
            var shot = capture();
            // The point is 20 off the centre vertically, inside the button's half height of 30.
            // Move, press and release get a frame apiece so that the input handling sees them as
            // separate states.
            InputAutomation.MoveMouse(HiddenWindow.WIDTH / 2, HiddenWindow.HEIGHT / 2 - 20);
            hall.Step();
            InputAutomation.SetMouseButton(0, true);
            hall.Step();
            InputAutomation.SetMouseButton(0, false);
            hall.Step();
            return (shot, hall.Lines);
        });

        picture.SaveIfAsked("bundle-panel");
        Assert.True(lines.Contains("[Test]panel shown"), string.Join('\n', lines));
        Assert.Equal(BLUE, picture.At(10, 10));
        // The sample is 50 and 25 from the centre, within the button's half size of 60 by 30 but
        // clear of the middle area where the label's ink is counted.
        Assert.Equal(RED, picture.At(HiddenWindow.WIDTH / 2 - 50, HiddenWindow.HEIGHT / 2 + 25));
        // The label's ink in the middle of the button.
        Assert.True(picture.CountInk(new RectInt(HiddenWindow.WIDTH / 2 - 30, HiddenWindow.HEIGHT / 2 - 15, 60, 30), RED) > 20);
        Assert.Single(lines, l => l == "[Test]play clicked");
    }
}
