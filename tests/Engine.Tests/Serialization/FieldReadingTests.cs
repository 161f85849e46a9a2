/*
 * Checks how values in a JSON prefab document reach the fields and properties of a component. Each
 * test parses a document, builds a template from it with an asset resolver, and reads back the
 * Sample component on the template's root. Single values go through Build and a table of cases,
 * while lists, references and assets use whole documents. Parsing alone already yields the asset
 * names; the objects themselves exist only after CreateTemplate.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Serialization;

public sealed class FieldReadingTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case starts its own
    /// loop and Dispose ends it afterwards.
    /// </summary>
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Puts the given text, unescaped, into the component object after its type. Callers therefore
    /// pass name and value pairs as JSON without the outer braces. With no resolver given, the
    /// empty asset table is used, so such documents should name no assets.
    /// </summary>
    static Sample Build(string fields, IAssetResolver? assets = null)
    {
        // With two dollar signs only the doubled braces are a hole; the single braces are literal
        // JSON.
        var json = $$"""{ "prefab": { "name": "root", "components": [ { "$type": "Sample", {{fields}} } ] } }""";
        var template = ObjectDocument.Parse("sample.json", json).CreateTemplate(assets ?? AssetTable.Empty);
        return template.GetComponent<Sample>()!;
    }

    /// <summary>
    /// Each row holds a member name, the JSON text as it stands in the document, and the expected
    /// value. That value must have the member's exact type, since a boxed int 255 does not equal a
    /// boxed byte 255. The Big row is 2^53 + 1, which a double cannot hold, so it fails if a long
    /// is read by way of a double. Colors given without alpha come out opaque: "#0a141e" gives 10,
    /// 20, 30 and alpha 255. Parts left out of an object form, such as x in { "y": 5 }, stay 0.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "Count", "42", 42 },
        { "Count", "-7", -7 },
        { "Count", "3.0", 3 },
        { "Big", "9007199254740993", 9007199254740993L },
        { "Small", "255", (byte)255 },
        { "Ratio", "0.25", 0.25f },
        { "Precise", "1e-3", 0.001 },
        { "Flag", "true", true },
        { "Label", "\"棋牌 hall\"", "棋牌 hall" },
        { "Label", "null", null },
        { "Kind", "\"Number\"", PairKind.Number },
        { "Kind", "\"number\"", PairKind.Number },
        { "Kind", "1", PairKind.String },
        { "Edges", "\"Left, Top\"", Sides.Left | Sides.Top },
        { "Edges", "3", Sides.Left | Sides.Right },
        { "Offset", "[1, 2]", new Vector2(1, 2) },
        { "Offset", "{ \"y\": 5 }", new Vector2(0, 5) },
        { "Point", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "Border", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "Turn", "[0, 0, 0, 1]", Quaternion.Identity },
        { "Tint", "\"#ff000080\"", new Color(1, 0, 0, 128 / 255f) },
        { "Tint", "\"#00FF00\"", new Color(0, 1, 0, 1) },
        { "Tint", "[0.5, 0.25, 1]", new Color(0.5f, 0.25f, 1, 1) },
        { "Tint", "[0, 0, 0, 0]", new Color(0, 0, 0, 0) },
        { "Tint32", "[10, 20, 30]", new Color32(10, 20, 30, 255) },
        { "Tint32", "\"#0a141e\"", new Color32(10, 20, 30, 255) },
        { "Area", "[1, 2, 30, 40]", new Rect(1, 2, 30, 40) },
        { "Area", "{ \"width\": 8, \"height\": 9 }", new Rect(0, 0, 8, 9) },
        { "Cells", "[0, 1, 2, 3]", new RectInt(0, 1, 2, 3) },
        { "Maybe", "5", 5 },
        { "Maybe", "null", null },
        { "Title", "\"set through a property\"", "set through a property" },
        { "Hidden", "9", 9 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_field_takes_its_value_from_the_document(string field, string json, object? expected)
    {
        // The JSON goes in without added quotes, so rows for strings carry their own.
        var sample = Build($"\"{field}\": {json}");
        // GetField finds only public fields, so the Title and Hidden rows fall through to the
        // property. For Hidden the document writes the private mHidden, and the getter reads it
        // back.
        var member = (object?)typeof(Sample).GetField(field) ?? typeof(Sample).GetProperty(field);
        var actual = member is System.Reflection.FieldInfo f ? f.GetValue(sample) : ((System.Reflection.PropertyInfo)member!).GetValue(sample);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Gives a single member of the color block and expects the others to keep what the field
    /// initializer put there, not to be reset to zero. Ratio, Label and Enabled do not occur in the
    /// document at all and must keep their initial values.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_their_defaults_and_struct_records_keep_what_they_are_not_given()
    {
        var sample = Build("\"Count\": 1, \"Colors\": { \"PressedColor\": \"#000000\" }");
        Assert.Equal(0.5f, sample.Ratio);
        Assert.Equal("default", sample.Label);
        Assert.Equal(Color.Black, sample.Colors.PressedColor);
        Assert.Equal(ColorBlock.DefaultColorBlock.NormalColor, sample.Colors.NormalColor);
        Assert.Equal(ColorBlock.DefaultColorBlock.FadeDuration, sample.Colors.FadeDuration);
        Assert.True(sample.Enabled);
    }

    /// <summary>
    /// Fills lists of structs, numbers, strings and assets in one document, then checks what
    /// OnAfterDeserialize made of them. The type is given here by its full name, where other
    /// documents use the short one.
    /// </summary>
    [Fact]
    public void Lists_of_records_hold_references_and_the_hook_sees_them_all()
    {
        var sprite = Assets.MakeSprite("ui/star");
        var json = """
            {
              "prefab": {
                "name": "root",
                "components": [ {
                  "$type": "Engine.Tests.Serialization.Sample",
                  "Count": 3,
                  "Fields": [
                    { "K": "title", "V1": "你好", "T": "String" },
                    { "K": "score", "V2": 12.5, "T": 2 },
                    { "K": "panel", "V": { "$path": "root/panel" } },
                    { "K": "icon", "V": { "$asset": "ui/star" } }
                  ],
                  "Numbers": [1, 2, 3],
                  "Names": ["a", "b"],
                  "Margin": { "Left": 10 },
                  "Frames": ["ui/star", "ui/star"]
                } ],
                "children": [ { "name": "panel" } ]
              }
            }
            """;
        var template = ObjectDocument.Parse("pairs.json", json).CreateTemplate(Assets.Table(("ui/star", sprite)));
        var sample = template.GetComponent<Sample>()!;

        Assert.Equal(1, sample.Deserialized);
        // mUnreadable starts at 2 and only the hook sets it, from Count. Reading 3 here proves
        // that the hook ran after Count had been filled in.
        Assert.Equal(3, sample.Unreadable);
        Assert.Equal(["title", "score", "panel", "icon"], sample.ByKey.Keys);
        Assert.Equal("你好", sample.ByKey["title"].V1);
        Assert.Equal(PairKind.String, sample.ByKey["title"].T);
        Assert.Equal(12.5f, sample.ByKey["score"].V2);
        // The panel is declared after the component that points at it, so the path can be resolved
        // only once the children exist. V is declared as EngineObject, and a path without a
        // component name then gives the game object.
        Assert.Same(template.Transform.GetChild(0).GameObject, sample.ByKey["panel"].V);
        Assert.Same(sprite, sample.ByKey["icon"].V);
        Assert.Equal([1, 2, 3], sample.Numbers);
        Assert.Equal(["a", "b"], sample.Names);
        Assert.Equal(10, sample.Margin!.Left);
        // Margin is null until the document supplies it. The new Padding gets Left from the
        // document and keeps its own initial 4 for Right.
        Assert.Equal(4, sample.Margin.Right);
        Assert.Equal([sprite, sprite], sample.Frames);
    }

    /// <summary>
    /// The declared type of the field decides what a path yields: the same "root/child" gives a
    /// game object for Target, a transform for Place and an Image for Picture. An id leads straight
    /// to the object or component that carries it, even to the component holding the reference, as
    /// Peer shows.
    /// </summary>
    [Fact]
    public void References_reach_objects_and_components_by_id_and_by_path()
    {
        var json = """
            {
              "prefab": {
                "name": "root",
                "components": [ {
                  "$type": "Sample", "$id": "me",
                  "Target": { "$ref": "child" },
                  "Place": { "$path": "root/child" },
                  "Picture": { "$path": "root/child" },
                  "Peer": { "$ref": "me" },
                  "Anything": { "$ref": "pic" },
                  "Fields": [ { "K": "image", "V": { "$path": "root/child", "$component": "Image" } } ]
                } ],
                "children": [ { "name": "child", "id": "child", "rect": {}, "components": [ { "$type": "Image", "$id": "pic" } ] } ]
              }
            }
            """;
        var template = ObjectDocument.Parse("refs.json", json).CreateTemplate(AssetTable.Empty);
        var sample = template.GetComponent<Sample>()!;
        var child = template.Transform.GetChild(0).GameObject;
        var image = child.GetComponent<Image>();

        Assert.Same(child, sample.Target);
        Assert.Same(child.Transform, sample.Place);
        // The empty "rect" in the document is enough to give the child a RectTransform.
        Assert.IsType<RectTransform>(sample.Place);
        Assert.Same(image, sample.Picture);
        Assert.Same(sample, sample.Peer);
        Assert.Same(image, sample.Anything);
        // V would accept any engine object, so the document has to ask for the Image with
        // $component.
        Assert.Same(image, sample.ByKey["image"].V);
    }

    /// <summary>
    /// Reads the asset lists from the parsed document before any resolver is involved, so a caller
    /// can load the assets first and build afterwards.
    /// </summary>
    [Fact]
    public void Assets_are_named_and_listed_before_anything_is_built()
    {
        var json = """
            {
              "prefab": {
                "name": "root",
                "components": [
                  { "$type": "Sample", "Icon": "ui/star", "Face": "fonts/hei", "Fields": [ { "K": "m", "V": { "$asset": "mats/glow" } } ] },
                  { "$type": "Image", "Sprite": "ui/star" }
                ]
              }
            }
            """;
        var document = ObjectDocument.Parse("assets.json", json);
        // "ui/star" is used twice but named once, in order of first use. AssetReferences below
        // keeps one entry per use, so it has four entries for three names.
        Assert.Equal(["ui/star", "fonts/hei", "mats/glow"], document.AssetNames);
        // The type in an entry is that of the member being filled. It is therefore only
        // EngineObject for the glow material, because Pair.V says no more than that.
        Assert.Equal(
            [
                new AssetReference("ui/star", typeof(Sprite), "$.prefab.components[0].Icon"),
                new AssetReference("fonts/hei", typeof(Font), "$.prefab.components[0].Face"),
                new AssetReference("mats/glow", typeof(EngineObject), "$.prefab.components[0].Fields[0].V"),
                new AssetReference("ui/star", typeof(Sprite), "$.prefab.components[1].Sprite"),
            ],
            document.AssetReferences);

        var sprite = Assets.MakeSprite("ui/star");
        var font = new Font("hei", new Tests.UI.UiScene.MonoRasterizer());
        // If the shader is not found by name, the one of the default graphic material serves; the
        // test needs only a distinct Material instance.
        var material = new Material(Shader.Find("Quill/UI/Standard") ?? Graphic.DefaultGraphicMaterial.Shader);
        var template = document.CreateTemplate(Assets.Table(("ui/star", sprite), ("fonts/hei", font), ("mats/glow", material)));
        Assert.Same(sprite, template.GetComponent<Sample>()!.Icon);
        Assert.Same(font, template.GetComponent<Sample>()!.Face);
        Assert.Same(material, template.GetComponent<Sample>()!.Fields[0].V);
        Assert.Same(sprite, template.GetComponent<Image>()!.Sprite);
    }
}
