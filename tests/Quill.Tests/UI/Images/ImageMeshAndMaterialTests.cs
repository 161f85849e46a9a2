/*
 * Checks which material and which mesh the image components hand to their canvas renderer. The
 * tests place a component through ImageScene, set its properties, step the host and then read the
 * CanvasRenderer or a MeshProbe on the same object. Theories pass materials and component types as
 * names: mShared turns a name into a material getter, and PolygonImage turns one into a component
 * with its probe. The step matters, because the renderer and the probe are read for what the last
 * drawn frame gave them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Images;

/// <summary>
/// The shared materials are static and scene objects are created without naming a scene, so the
/// tests touch process-wide state. xUnit runs tests of one collection one after another, which
/// keeps them from seeing each other's objects.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ImageMeshAndMaterialTests : IDisposable
{
    /// <summary>
    /// Attribute arguments must be constants, so the theories carry property names and look them up
    /// here. The values are getters, not materials: nothing is read while this static field is set
    /// up, and a test can read the same property twice to compare instances.
    /// </summary>
    static readonly Dictionary<string, Func<Material>> mShared = new()
    {
        [nameof(UIMaterialUtility.Stand)] = () => UIMaterialUtility.Stand,
        [nameof(UIMaterialUtility.Stand_AlphaSplit)] = () => UIMaterialUtility.Stand_AlphaSplit,
        [nameof(UIMaterialUtility.Stand_AplhaSplit_AutoETC1)] = () => UIMaterialUtility.Stand_AplhaSplit_AutoETC1,
        [nameof(UIMaterialUtility.FastStand)] = () => UIMaterialUtility.FastStand,
        [nameof(UIMaterialUtility.FastStand_AlphaSplit)] = () => UIMaterialUtility.FastStand_AlphaSplit,
        [nameof(UIMaterialUtility.FastStand_AlphaSplit_AutoETC1)] = () => UIMaterialUtility.FastStand_AlphaSplit_AutoETC1,
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own sandbox,
    /// and Dispose ends it before the next case starts.
    /// </summary>
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(nameof(UIMaterialUtility.Stand), "Quill/UI/Standard", "")]
    [InlineData(nameof(UIMaterialUtility.Stand_AlphaSplit), "Quill/UI/Standard", "QUILL_UI_ALPHASPLIT")]
    [InlineData(nameof(UIMaterialUtility.Stand_AplhaSplit_AutoETC1), "Quill/UI/Standard", "QUILL_UI_ALPHASPLIT QUILL_UI_ETC1COMPRESS")]
    [InlineData(nameof(UIMaterialUtility.FastStand), "Quill/UI/FastStandard", "")]
    [InlineData(nameof(UIMaterialUtility.FastStand_AlphaSplit), "Quill/UI/FastStandard", "QUILL_UI_ALPHASPLIT")]
    [InlineData(nameof(UIMaterialUtility.FastStand_AlphaSplit_AutoETC1), "Quill/UI/FastStandard", "QUILL_UI_ALPHASPLIT QUILL_UI_ETC1COMPRESS")]
    public void Shared_materials_pair_their_shader_with_their_keywords_and_are_made_once(string property, string shader, string keywords)
    {
        var material = mShared[property]();

        Assert.Equal(shader, material.Shader.Name);
        // The keywords are compared as one string, so their order and the single space between
        // them count too.
        Assert.Equal(keywords, material.KeywordKey);
        // Reading the property again has to return the same instance; a getter that built a
        // material on each read would pass the two checks above and fail here.
        Assert.Same(material, mShared[property]());
    }

    /// <summary>
    /// The rows show the precedence. Without a sprite the result is FastStand, even with the mask
    /// flag on. With a sprite, the mask flag chooses Stand over FastStand and alpha split chooses
    /// the split variant; the ETC1 flag counts only together with alpha split, so (true, false,
    /// true, true) gives plain Stand.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, nameof(UIMaterialUtility.FastStand))]
    [InlineData(false, true, true, true, nameof(UIMaterialUtility.FastStand))]
    [InlineData(true, true, true, false, nameof(UIMaterialUtility.FastStand_AlphaSplit_AutoETC1))]
    [InlineData(true, true, false, false, nameof(UIMaterialUtility.FastStand_AlphaSplit))]
    [InlineData(true, true, true, true, nameof(UIMaterialUtility.Stand_AplhaSplit_AutoETC1))]
    [InlineData(true, true, false, true, nameof(UIMaterialUtility.Stand_AlphaSplit))]
    [InlineData(true, false, true, true, nameof(UIMaterialUtility.Stand))]
    [InlineData(true, false, true, false, nameof(UIMaterialUtility.FastStand))]
    public void FastImage_picks_its_shared_material_from_sprite_and_flags(bool sprite, bool alphaSplit, bool autoEtc1, bool mask, string expected)
    {
        var image = ImageScene.Place<FastImage>(ImageScene.Canvas(), new Vector2(20, 20));
        image.Sprite = sprite ? ImageScene.Sprite(4, 4) : null;
        image.IsAlphaSplitEnabled = alphaSplit;
        image.IsAutoETC1Enabled = autoEtc1;
        image.IsMaskEnabled = mask;
        mHost.Step();

        Assert.Same(mShared[expected](), image.Material);
        Assert.Same(mShared[expected](), image.CanvasRenderer.Material);
    }

    [Fact]
    public void Turning_the_mask_flag_on_switches_the_drawn_material_and_an_editor_material_wins()
    {
        var image = ImageScene.Place<FastImage>(ImageScene.Canvas(), new Vector2(20, 20));
        image.Sprite = ImageScene.Sprite(4, 4);
        mHost.Step();
        // No flag has been set yet, so this also pins the defaults: alpha split and automatic ETC1
        // on, mask off.
        Assert.Same(UIMaterialUtility.FastStand_AlphaSplit_AutoETC1, image.CanvasRenderer.Material);

        image.IsMaskEnabled = true;
        mHost.Step();
        Assert.Same(UIMaterialUtility.Stand_AplhaSplit_AutoETC1, image.CanvasRenderer.Material);

        // Assigned while the mask flag is still on, so the explicit material has to beat a choice
        // the flags are actively making.
        var own = new Material(Shader.Find("UI/Default")!);
        image.Material = own;
        mHost.Step();
        Assert.Same(own, image.CanvasRenderer.Material);
    }

    [Fact]
    public void FXImage_draws_split_alpha_sprites_with_its_ETC1_material_and_is_never_hit()
    {
        var plain = new Material(Shader.Find("UI/Default")!) { Name = "plain" };
        var etc1 = new Material(Shader.Find("UI/Default")!) { Name = "etc1" };
        var image = ImageScene.Place<FXImage>(ImageScene.Canvas(), new Vector2(20, 20));
        image.Material = plain;
        image.ETC1Material = etc1;
        image.RaycastTarget = true;

        Assert.Same(plain, image.Material);
        image.Sprite = ImageScene.Sprite(4, 4);
        // A sprite alone does not switch the material; the sprite must carry an AlphaSplitTexture,
        // as the next one does.
        Assert.Same(plain, image.Material);
        var split = ImageScene.Sprite(4, 4);
        // Set before the sprite is assigned, so the image already finds the split texture when it
        // receives the sprite.
        split.AlphaSplitTexture = ImageScene.Texture(4, 4, Color32.White);
        image.Sprite = split;
        mHost.Step();

        Assert.Same(etc1, image.CanvasRenderer.Material);
        // The test set RaycastTarget to true earlier, yet it must read false. The direct Raycast
        // call uses the middle of the 20x20 rectangle, a point an ordinary image would cover.
        Assert.False(image.RaycastTarget);
        Assert.False(image.Raycast(new Vector2(10, 10), null));
    }

    public static TheoryData<string> PolygonImages => [nameof(FastImage), nameof(FXImage)];

    [Theory]
    [MemberData(nameof(PolygonImages))]
    public void Simple_images_stretch_the_sprites_own_polygon_from_its_bounds_over_the_rectangle(string kind)
    {
        var (image, probe) = PolygonImage(kind, new Vector2(100, 50));
        // A 10x10 sprite whose mesh is a triangle over x 2..10, y 0..8: its bounds, not its rectangle, fill the image.
        var sprite = ImageScene.Sprite(10, 10);
        // Polygon drawing is not switched on here, so the test also relies on IsPolygonEnabled
        // being true by default for both kinds.
        sprite.OverrideGeometry([new(2, 0), new(10, 0), new(6, 8)], [0, 1, 2]);
        image.Sprite = sprite;
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        mHost.Step();

        // Positions scale by the bounds, 8 wide and 8 high. The tip (6, 8) lands at ((6 - 2) / 8 *
        // 100, 8 / 8 * 50) = (50, 50); scaling by the 10x10 rectangle would give (60, 40).
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(50, 50, 0)], probe.Vertices.Select(v => v.Position));
        Assert.Equal([.. sprite.UV], probe.Vertices.Select(v => v.UV0));
        // The 0.5 green channel is 127.5 of 255 and rounds to 128.
        Assert.All(probe.Vertices, v => Assert.Equal(new Color32(255, 128, 0, 255), v.Color));
        Assert.Equal(3, probe.IndexCount);
    }

    [Theory]
    [InlineData(nameof(FastImage), Image.ImageType.Sliced, true)]
    [InlineData(nameof(FastImage), Image.ImageType.Filled, true)]
    [InlineData(nameof(FastImage), Image.ImageType.Simple, false)]
    [InlineData(nameof(FXImage), Image.ImageType.Tiled, true)]
    [InlineData(nameof(FXImage), Image.ImageType.Simple, false)]
    public void Other_types_and_polygon_off_draw_the_ordinary_image_mesh(string kind, Image.ImageType type, bool polygon)
    {
        var (image, probe) = PolygonImage(kind, new Vector2(20, 10));
        // A plain Image with the same sprite, type and fill serves as the expected result, so no
        // slicing, tiling or filling numbers are written out here.
        var ordinary = ImageScene.Place<Image>(ImageScene.Canvas(), new Vector2(20, 10));
        var ordinaryProbe = ordinary.GameObject.AddComponent<MeshProbe>();
        var texture = ImageScene.Texture(12, 12, Color32.White);
        // The border of 4 on each side leaves a 4x4 centre, which gives the sliced and tiled types
        // something to divide. The triangle set next would show up in the comparison if the
        // polygon path were taken by mistake.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 12, 12), new Vector2(0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(4, 4, 4, 4));
        sprite.OverrideGeometry([new(2, 0), new(10, 0), new(6, 8)], [0, 1, 2]);
        foreach (var each in new[] { image, ordinary })
        {
            each.Sprite = sprite;
            each.Type = type;
            each.FillAmount = 0.5f;
        }
        SetPolygon(image, polygon);
        mHost.Step();

        // Two empty meshes would compare equal, so the probe must have received something first.
        Assert.NotEmpty(probe.Vertices);
        Assert.Equal(ordinaryProbe.Vertices.Select(v => (v.Position, v.UV0)), probe.Vertices.Select(v => (v.Position, v.UV0)));
        Assert.Equal(ordinaryProbe.IndexCount, probe.IndexCount);
    }

    [Theory]
    [MemberData(nameof(PolygonImages))]
    public void A_fully_transparent_image_draws_nothing_even_with_a_sprite(string kind)
    {
        var (image, probe) = PolygonImage(kind, new Vector2(20, 20));
        image.Sprite = ImageScene.Sprite(4, 4);
        image.Color = new Color(1f, 1f, 1f, 0f);
        mHost.Step();

        Assert.Empty(probe.Vertices);
        // The probe's list is also empty if its ModifyMesh was never called, so the renderer's own
        // count is checked as well.
        Assert.Equal(0, image.CanvasRenderer.VertexCount);
    }

    /// <summary>
    /// Expected corners are relative to the pivot. The scale is the smaller of the width and height
    /// ratios, and the drawn size times the pivot is subtracted: 10x20 in 100x40 gives min(10, 2) =
    /// 2, so 20x40, and pivot x 1 puts it at -20 to 0.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Rect> MaskRects => new()
    {
        // A sprite twice as wide as high in a 100x100 square: full width, 50 high, placed by the pivot's y.
        { new Vector2(20, 10), new Vector2(100, 100), new Vector2(0.5f, 0.5f), Rect.MinMax(-50, -25, 50, 25) },
        { new Vector2(20, 10), new Vector2(100, 100), new Vector2(0f, 0f), Rect.MinMax(0, 0, 100, 50) },
        { new Vector2(20, 10), new Vector2(100, 100), new Vector2(0f, 1f), Rect.MinMax(0, -50, 100, 0) },
        // A tall sprite in a wide rectangle: full height, width by the aspect, placed by the pivot's x.
        { new Vector2(10, 20), new Vector2(100, 40), new Vector2(1f, 0f), Rect.MinMax(-20, 0, 0, 40) },
    };

    [Theory]
    [MemberData(nameof(MaskRects))]
    public void AlphaMaskImage_draws_one_aspect_keeping_quad_with_a_mirrored_second_uv_set(Vector2 spriteSize, Vector2 size, Vector2 pivot, Rect expected)
    {
        var image = ImageScene.Place<AlphaMaskImage>(ImageScene.Canvas(), size, pivot);
        var probe = image.GameObject.AddComponent<MeshProbe>();
        var texture = ImageScene.Texture(40, 40, Color32.White);
        // Cutting the sprite out of the texture's inside keeps its UVs away from 0 and 1: the
        // 20x10 sprite spans 0.25 to 0.75 across and 0.5 to 0.75 up. The first UV set can then not
        // be confused with the second.
        image.Sprite = Sprite.Create(texture, new Rect(10, 20, spriteSize.X, spriteSize.Y), new Vector2(0.5f));
        mHost.Step();

        var uv = image.Sprite.OuterUV;
        // The corners run lower left, upper left, upper right, lower right, and both UV lists
        // below follow that order.
        Assert.Equal([new Vector3(expected.XMin, expected.YMin, 0), new Vector3(expected.XMin, expected.YMax, 0),
            new Vector3(expected.XMax, expected.YMax, 0), new Vector3(expected.XMax, expected.YMin, 0)], probe.Vertices.Select(v => v.Position));
        Assert.Equal([new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y)], probe.Vertices.Select(v => v.UV0));
        // The second set spans 0 to 1 wherever the sprite lies in its texture, and it is mirrored
        // left to right but not up and down.
        Assert.Equal([new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0)], probe.Vertices.Select(v => v.UV1));
        Assert.Equal(6, probe.IndexCount);
    }

    /// <summary>
    /// Each row gives one reason to draw nothing while the other condition is met, so neither check
    /// can hide behind the other.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void AlphaMaskImage_draws_nothing_without_a_sprite_or_when_transparent(bool withSprite, float alpha)
    {
        var image = ImageScene.Place<AlphaMaskImage>(ImageScene.Canvas(), new Vector2(20, 20));
        var probe = image.GameObject.AddComponent<MeshProbe>();
        image.Sprite = withSprite ? ImageScene.Sprite(4, 4) : null;
        image.Color = new Color(1f, 1f, 1f, alpha);
        mHost.Step();

        Assert.Empty(probe.Vertices);
    }

    /// <summary>
    /// The probe goes on the same object as the image, where it sees the mesh as a modifier. Any
    /// name other than FastImage yields an FXImage.
    /// </summary>
    static (Image Image, MeshProbe Probe) PolygonImage(string kind, Vector2 size)
    {
        var canvas = ImageScene.Canvas();
        Image image = kind == nameof(FastImage) ? ImageScene.Place<FastImage>(canvas, size) : ImageScene.Place<FXImage>(canvas, size);
        return (image, image.GameObject.AddComponent<MeshProbe>());
    }

    /// <summary>
    /// The flag is set through the concrete type; an image that is neither of the two kinds fails
    /// in the cast.
    /// </summary>
    static void SetPolygon(Image image, bool on)
    {
        if (image is FastImage fast)
        {
            fast.IsPolygonEnabled = on;
        }
        else
        {
            ((FXImage)image).IsPolygonEnabled = on;
        }
    }
}
