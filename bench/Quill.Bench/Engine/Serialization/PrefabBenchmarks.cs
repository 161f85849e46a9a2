/*
 * Measures four ways to get the same UI panel, each starting from a different stage. Setup encodes
 * the JSON as bytes, parses them into a document and builds a template; the benchmarks then start
 * from plain code, the template, the document or the bytes. PanelJson and BuildByCode describe one
 * tree twice, so a change to either must be made in the other or the comparison stops being like
 * for like.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Quill.Bench;

/// <summary>
/// A list panel of 8 rows (each an image, a text and a button: 25 objects in all): copied from a template
/// built from its document, and read and built from the document, against making the same tree by code.
/// Each copy is destroyed again at once.
/// </summary>
[MemoryDiagnoser]
public class PrefabBenchmarks
{
    /// <summary>
    /// The panel height of 320 in both descriptions is eight rows of 40, so it has to change along
    /// with this count.
    /// </summary>
    const int ROWS = 8;

    EngineLoop mEngine = null!;
    ObjectDocument mDocument = null!;
    GameObject mTemplate = null!;
    byte[] mJson = null!;

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        SceneManager.CreateScene("bench");
        mJson = Encoding.UTF8.GetBytes(PanelJson());
        mDocument = ObjectDocument.Parse("panel.json", mJson);
        // Lives for the whole run as the source of InstantiateTemplate, which destroys only its
        // copies.
        mTemplate = mDocument.CreateTemplate(AssetTable.Empty);
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    static string PanelJson()
    {
        var rows = new StringBuilder();
        for (var i = 0; i < ROWS; i++)
        {
            // With two dollar signs, single braces are literal JSON and double braces insert
            // values. The comma goes before each row but the first, so none trails. Ids carry the
            // row number, which ties each button to its own row's image: row 3 refers to bg3 and
            // sits at -120.
            rows.Append(i == 0 ? "" : ",").Append($$"""
                {
                  "name": "Row{{i}}",
                  "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 40], "anchoredPosition": [0, {{-40 * i}}] },
                  "components": [ { "$type": "Image", "$id": "bg{{i}}", "Color": "#203040" }, { "$type": "Button", "TargetGraphic": { "$ref": "bg{{i}}" } } ],
                  "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "$type": "Text", "Content": "第{{i}}行", "FontSize": 20, "Alignment": "MiddleLeft" } ] } ]
                }
                """);
        }
        return $$"""{ "prefab": { "name": "Panel", "rect": { "sizeDelta": [300, 320] }, "components": [ { "$type": "Image" } ], "children": [ {{rows}} ] } }""";
    }

    [Benchmark(Baseline = true)]
    public void BuildByCode()
    {
        var panel = new GameObject("Panel", typeof(RectTransform));
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(300, 320);
        panel.AddComponent<Image>();
        for (var i = 0; i < ROWS; i++)
        {
            var row = new GameObject($"Row{i}", typeof(RectTransform));
            var rect = (RectTransform)row.Transform;
            rect.SetParent(panel.Transform, false);
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, 40);
            rect.AnchoredPosition = new Vector2(0, -40 * i);
            var image = row.AddComponent<Image>();
            // The same colour as #203040 in the document, as fractions of 255: 0x20 is 32, which
            // gives about 0.125.
            image.Color = new Color(0x20 / 255f, 0x30 / 255f, 0x40 / 255f);
            // The image is added first so that the button can take it directly, where the document
            // uses an id and a reference.
            row.AddComponent<Button>().TargetGraphic = image;
            var label = new GameObject("Label", typeof(RectTransform));
            var labelRect = (RectTransform)label.Transform;
            labelRect.SetParent(rect, false);
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Content = $"第{i}行";
            text.FontSize = 20;
            text.Alignment = TextAnchor.MiddleLeft;
        }
        // No frame is stepped between calls, so the panel is destroyed on the spot to keep live
        // objects from piling up. All four benchmarks include this cost.
        EngineObject.DestroyImmediate(panel);
    }

    [Benchmark]
    public void InstantiateTemplate() => EngineObject.DestroyImmediate(EngineObject.Instantiate(mTemplate));

    /// <summary>
    /// Reuses the document parsed in Setup, so only building and destroying are timed.
    /// </summary>
    [Benchmark]
    public void BuildTemplateFromDocument() => EngineObject.DestroyImmediate(mDocument.CreateTemplate(AssetTable.Empty));

    /// <summary>
    /// Starts from the raw bytes, so its extra time over BuildTemplateFromDocument is roughly the
    /// cost of parsing.
    /// </summary>
    [Benchmark]
    public void ParseAndBuildTemplate() => EngineObject.DestroyImmediate(ObjectDocument.Parse("panel.json", mJson).CreateTemplate(AssetTable.Empty));
}
