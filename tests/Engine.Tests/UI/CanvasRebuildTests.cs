/*
 * Compares what the UI draws after an in-place change with what it draws when built another way.
 * One group applies each entry of mChanges to a canvas that is already drawn and to a fresh one,
 * and compares the two as text. Another builds the same two quads by each entry of mBuilders and
 * compares the triangles with those made by index. The remaining tests cover builds that fail
 * halfway and a plain image that takes a sprite while it draws from a text's atlas.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas keeps its last build and changes only what changed in it (vertices written over their
/// old place, meshes of quads with triangles implied): what it draws after a change must be what a
/// canvas built from scratch with the change draws.
/// </summary>
public sealed class CanvasRebuildTests
{
    /// <summary>A graphic whose mesh a test writes.</summary>
    public sealed class ScriptedGraphic : MaskableGraphic
    {
        /// <summary>
        /// Runs on each rebuild of the mesh; while it is null the graphic adds no vertices.
        /// </summary>
        public Action<VertexHelper>? Build { get; set; }

        /// <summary>Where the mesh lies from the rectangle's centre, for meshes that move without their rectangle.</summary>
        public Vector2 Offset { get; set; }

        protected override void OnPopulateMesh(VertexHelper vertexHelper) => Build?.Invoke(vertexHelper);
    }

    /// <summary>
    /// The parts of the built screen that the changes act on, so that one change can be applied to
    /// any copy of the screen.
    /// </summary>
    sealed record Screen(Image Panel, CanvasGroup Group, RectTransform Viewport, Image First, Text Label, Image Second, Text Caption, Text Title,
        ScriptedGraphic Scripted, Texture2D Icon);

    /// <summary>
    /// Builds the same objects in the same order each time. The order decides both what is drawn
    /// over what and when each glyph is first asked for, so two screens can be compared only if
    /// both come from here.
    /// </summary>
    static Screen BuildScreen(UiScene scene, Transform canvas)
    {
        var panel = scene.Add<Image>("panel", Vector2.Zero, new Vector2(400, 300), canvas);
        var group = scene.Add<CanvasGroup>("group", Vector2.Zero, new Vector2(400, 300), canvas);
        var viewport = scene.Add<RectMask2D>("viewport", Vector2.Zero, new Vector2(200, 100), group.Transform).RectTransform;
        var first = scene.Add<Image>("first", new Vector2(-50, 0), new Vector2(40, 20), viewport);
        first.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var label = scene.AddText("label", "你好", Vector2.Zero, new Vector2(100, 30), parent: viewport);
        var second = scene.Add<Image>("second", new Vector2(50, 0), new Vector2(40, 20), viewport);
        var caption = scene.AddText("caption", "世界", new Vector2(0, 30), new Vector2(100, 30), parent: viewport);
        var title = scene.AddText("title", "标题", new Vector2(0, 120), new Vector2(100, 30), parent: group.Transform);
        var scripted = scene.Add<ScriptedGraphic>("scripted", new Vector2(0, -30), new Vector2(10, 10), viewport);
        // Offset and Color are read when the mesh is built and not here, so a later change of
        // either shows up at the next rebuild.
        scripted.Build = vh => AddQuad(vh, scripted.Offset, scripted.Color);
        var icon = new Texture2D(2, 2) { Name = "icon" };
        return new Screen(panel, group, viewport, first, label, second, caption, title, scripted, icon);
    }

    /// <summary>
    /// Each change is applied twice to a screen. Those that set a value leave it alone the second
    /// time, those that add to a position move further, and those that test a colour first do their
    /// second stage on the second call.
    /// </summary>
    static readonly Dictionary<string, Action<Screen>> mChanges = new()
    {
        ["an image's colour"] = s => s.First.Color = Color.Red,
        ["a text's colour"] = s => s.Label.Color = Color.Blue,
        ["a text of as many glyphs"] = s => s.Label.Content = "再见",
        ["a text of more glyphs"] = s => s.Label.Content = "你好吗",
        ["an image moved inside the mask"] = s => s.First.RectTransform.AnchoredPosition += new Vector2(5, 3),
        ["an image moved out of the mask"] = s => s.First.RectTransform.AnchoredPosition = new Vector2(300, 0),
        ["a mesh moved out of the mask"] = s =>
        {
            // The viewport reaches 100 to each side of its centre, so an offset of 150 already
            // puts the whole quad outside. Offset is a plain property that marks nothing, so the
            // mesh has to be marked dirty by hand.
            s.Scripted.Offset += new Vector2(150, 0);
            s.Scripted.SetVerticesDirty();
        },
        ["the mask moved"] = s => s.Viewport.AnchoredPosition += new Vector2(130, 0),
        ["the group faded"] = s => s.Group.Alpha = 0.5f,
        ["a renderer's alpha"] = s => s.Caption.CanvasRenderer.SetAlpha(0.5f),
        ["a cross-fade tint"] = s => s.Second.CrossFadeColor(Color.Green, 0f, true, true),
        ["a sprite on a plain image"] = s => s.Second.Sprite = Sprite.Create(s.Icon, new Rect(0, 0, 2, 2), new Vector2(0.5f), 100f),
        ["an image disabled"] = s => s.First.Enabled = false,
        ["an outline added"] = s => s.Title.GameObject.AddComponent<Outline>(),
        // Applied twice: first a rebuild that goes straight into the canvas, then what needs the renderer's own mesh.
        ["an image recoloured, then moved"] = s =>
        {
            // The colour tells which call this is: the first recolours and returns, the second
            // finds it red and moves the image.
            if (s.First.Color != Color.Red)
            {
                s.First.Color = Color.Red;
                return;
            }
            s.First.RectTransform.AnchoredPosition += new Vector2(5, 3);
        },
        ["a text recoloured, then its group faded"] = s =>
        {
            if (s.Title.Color != Color.Blue)
            {
                s.Title.Color = Color.Blue;
                return;
            }
            s.Group.Alpha = 0.5f;
        },
        ["a text recoloured, then moved out of the mask"] = s =>
        {
            if (s.Label.Color != Color.Blue)
            {
                s.Label.Color = Color.Blue;
                return;
            }
            s.Label.RectTransform.AnchoredPosition = new Vector2(300, 0);
        },
        ["the colour of every graphic"] = s =>
        {
            foreach (var graphic in new Graphic[] { s.Panel, s.First, s.Label, s.Second, s.Caption, s.Title })
            {
                graphic.Color = new Color(0.9f, 0.8f, 0.7f, 1f);
            }
        },
    };

    /// <summary>
    /// Pairs each change with both kinds of canvas, false for the overlay and true for the camera
    /// canvas. Only the name is passed, and the test looks the action up by it.
    /// </summary>
    public static TheoryData<string, bool> Changes
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var change in mChanges.Keys)
            {
                data.Add(change, false);
                data.Add(change, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_what_a_canvas_built_with_it_from_scratch_draws(string change, bool cameraCanvas)
    {
        // Declared outside the scenes because the text outlives the first one, which is disposed
        // before the second is made.
        List<string> kept;
        using (var scene = new UiScene())
        {
            // The text is taken after the last step, so it holds the frame drawn after the second
            // change and no earlier one.
            ChangeTwice(scene, Prepare(scene.Canvas));
            kept = [.. Describe(scene), .. DescribeMeshes(scene)];
            Assert.NotEmpty(kept);
        }
        using (var scene = new UiScene())
        {
            // The same glyphs asked for in the same order first, so both atlases hold them in the same places.
            var warm = Prepare(new GameObject("warm").AddComponent<Canvas>());
            ChangeTwice(scene, warm);
            // Removed at once, so that the step below draws only the new screen. The glyphs it
            // asked for stay in the atlas.
            EngineObject.DestroyImmediate(warm.GameObject);
            var screen = BuildScreen(scene, Prepare(scene.Canvas));
            // Both calls come before this screen's first step, so it has no earlier build to
            // reuse, and the two-stage changes still go through both stages.
            mChanges[change](screen);
            mChanges[change](screen);
            scene.Step();
            Assert.Equal([.. Describe(scene), .. DescribeMeshes(scene)], kept);
        }

        // A camera canvas is scaled into the world: its meshes take the full transform, its clips go through the camera.
        Transform Prepare(Canvas canvas)
        {
            if (cameraCanvas)
            {
                // An orthographic size of 150 shows 300 world units over the height of the screen,
                // so canvas units and world units differ and a missing scale would show in the
                // positions.
                var camera = new GameObject("camera").AddComponent<Camera>();
                camera.Orthographic = true;
                camera.OrthographicSize = 150f;
                camera.Transform.Position = new Vector3(0, 0, -10);
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = camera;
                canvas.PlaneDistance = 50f;
            }
            return canvas.Transform;
        }

        // Steps before, between and after the changes, so that each change meets a canvas that has
        // already been built.
        void ChangeTwice(UiScene scene, Transform canvas)
        {
            var screen = BuildScreen(scene, canvas);
            scene.Step();
            mChanges[change](screen);
            scene.Step();
            // Twice: the second change lands on a build that was itself changed in place.
            mChanges[change](screen);
            scene.Step();
        }
    }

    /// <summary>
    /// The ways a build is made to fail: by an exception in the middle, or by running past the
    /// vertex limit with single vertices or with whole quads.
    /// </summary>
    public enum Failure
    {
        Throws,
        TooManyVertices,
        TooManyQuads,
    }

    [Theory]
    [InlineData(Failure.Throws, "broken mesh")]
    [InlineData(Failure.TooManyVertices, "at most 65535 vertices")]
    [InlineData(Failure.TooManyQuads, "outside 0..65534")]
    public void A_build_that_fails_halfway_keeps_the_last_mesh_drawing_and_says_why(Failure failure, string logged)
    {
        using var scene = new UiScene();
        using var log = new CapturedLog();
        var graphic = scene.Add<ScriptedGraphic>("scripted", Vector2.Zero, new Vector2(10, 10));
        var fail = false;
        // Each build starts with one good quad, so a failing one has already written something
        // when it goes wrong. That half-built mesh must not reach the screen.
        graphic.Build = vh =>
        {
            AddQuad(vh, Vector2.Zero, graphic.Color);
            if (!fail)
            {
                return;
            }
            switch (failure)
            {
                case Failure.Throws:
                    AddQuad(vh, Vector2.One, graphic.Color);
                    throw new InvalidOperationException("broken mesh");
                case Failure.TooManyVertices:
                    // With the four vertices of the first quad already there, this goes four past
                    // the limit.
                    for (var i = 0; i < Mesh.MAX_VERTICES; i++)
                    {
                        vh.AddVert(Vector3.Zero, Color32.White, Vector2.Zero);
                    }
                    break;
                case Failure.TooManyQuads:
                    // The division rounds down, so one quad more is enough to pass the limit even
                    // without the quad added first.
                    for (var i = 0; i < Mesh.MAX_VERTICES / 4 + 1; i++)
                    {
                        AddQuad(vh, Vector2.One, graphic.Color);
                    }
                    break;
            }
        };
        graphic.Color = Color.Red;
        scene.Step();
        fail = true;
        // The new colour is what asks for the rebuild that fails. It also tells the meshes apart:
        // red vertices below mean the old mesh is still drawn.
        graphic.Color = Color.Blue;
        scene.Step();

        Assert.Contains(log.Entries, e => e.Message.Contains(logged));
        var draw = Assert.Single(scene.Device.Draws);
        Assert.Equal(4, draw.VertexCount);
        Assert.All(draw.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));

        fail = false;
        // The colour has been blue since the failed build and does not change here, so the rebuild
        // is asked for directly.
        graphic.SetVerticesDirty();
        scene.Step();
        Assert.All(Assert.Single(scene.Device.Draws).Vertices, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
    }

    [Fact]
    public void A_plain_image_drawn_with_a_texts_atlas_that_takes_a_sprite_draws_the_whole_sprite()
    {
        using var scene = new UiScene();
        var piece = Sprite.Create(new Texture2D(4, 4) { Name = "piece" }, new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f);
        var first = scene.Add<Image>("first", new Vector2(-60, 0), new Vector2(56, 56));
        first.Sprite = piece;
        scene.AddText("glyph", "卒", Vector2.Zero, new Vector2(56, 56), parent: first.Transform);
        // A clear square after a glyph: drawn from the atlas's white spot, in the text's batch.
        var second = scene.Add<Image>("second", new Vector2(0, 0), new Vector2(56, 56));
        second.Color = new Color(1, 1, 1, 0);
        var glyph = scene.AddText("glyph", "", Vector2.Zero, new Vector2(56, 56), parent: second.Transform);
        scene.Step();
        scene.Step();

        // All three changes fall in one frame: the image leaves the white spot for a texture of
        // its own while the empty text after it gains its first glyph.
        second.Sprite = piece;
        second.Color = Color.White;
        glyph.Content = "馬";
        scene.Step();

        // The second image spans 372 to 428 on the 800 pixel wide screen and the first ends at
        // 368, so X above 370 picks out the second. The UVs must run over the whole texture and
        // not sit on one white spot.
        var drawn = scene.Device.Draws.Where(d => d.Texture?.Name == "piece").SelectMany(d => d.Vertices).Where(v => v.Position.X > 370).ToList();
        Assert.Equal([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX], drawn.Select(v => v.UV0));
    }

    /// <summary>
    /// Each entry makes the same mesh in its own way: a red quad at the origin, then a blue one 20
    /// to the right. The order matters, as the triangles are compared in sequence.
    /// </summary>
    static readonly Dictionary<string, Action<VertexHelper>> mBuilders = new()
    {
        ["AddQuad"] = vh =>
        {
            AddQuad(vh, Vector2.Zero, Color.Red);
            AddQuad(vh, new Vector2(20, 0), Color.Blue);
        },
        ["AddQuads"] = vh => vh.AddQuads([.. Corners(Vector2.Zero, Color.Red), .. Corners(new Vector2(20, 0), Color.Blue)]),
        ["AddUIVertexQuad"] = vh =>
        {
            vh.AddUIVertexQuad([.. Corners(Vector2.Zero, Color.Red).Select(UIVertexOf)]);
            vh.AddUIVertexQuad([.. Corners(new Vector2(20, 0), Color.Blue).Select(UIVertexOf)]);
        },
        ["a triangle stream"] = vh =>
        {
            var stream = new List<UIVertex>();
            foreach (var (corner, color) in new[] { (Vector2.Zero, Color.Red), (new Vector2(20, 0), Color.Blue) })
            {
                var c = Corners(corner, color);
                // Six vertices for two triangles, split along the same diagonal and starting at
                // the same corners as in AddQuadByIndex.
                stream.AddRange(new[] { c[0], c[1], c[2], c[2], c[3], c[0] }.Select(UIVertexOf));
            }
            vh.AddUIVertexTriangleStream(stream);
        },
        ["a quad after triangles by index"] = vh =>
        {
            // The first quad brings its own indices, so the second must fit in after them although
            // AddQuad is given no indices.
            AddQuadByIndex(vh, Vector2.Zero, Color.Red);
            AddQuad(vh, new Vector2(20, 0), Color.Blue);
        },
        ["quads recoloured through the vertex API"] = vh =>
        {
            // Starts white so that the test fails if the writes below are lost. Only vertices 0 to
            // 3 are changed, so the blue quad must stay as it is.
            AddQuad(vh, Vector2.Zero, Color.White);
            AddQuad(vh, new Vector2(20, 0), Color.Blue);
            for (var i = 0; i < 4; i++)
            {
                var vertex = vh.GetVertex(i);
                vertex.Color = new Color32(255, 0, 0, 255);
                vh.SetUIVertex(vertex, i);
            }
        },
    };

    /// <summary>
    /// Runs each builder with and without an outline, as the outline works on the finished mesh and
    /// must cope with each way of making it.
    /// </summary>
    public static TheoryData<string, bool> Builders
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var builder in mBuilders.Keys)
            {
                data.Add(builder, false);
                data.Add(builder, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void Meshes_of_quads_draw_the_triangles_of_meshes_built_by_index(string builder, bool outlined)
    {
        // The reference goes through the same drawing and has the same outline setting, so only
        // the way of building differs.
        var expected = DrawnTriangles(vh =>
        {
            AddQuadByIndex(vh, Vector2.Zero, Color.Red);
            AddQuadByIndex(vh, new Vector2(20, 0), Color.Blue);
        }, outlined);
        Assert.Equal(expected, DrawnTriangles(mBuilders[builder], outlined));
    }

    /// <summary>
    /// Replaces each index by the vertex it points to, so meshes that number or share their
    /// vertices differently compare equal as long as the same triangles come in the same order.
    /// </summary>
    static List<(BatchVertex, BatchVertex, BatchVertex)> DrawnTriangles(Action<VertexHelper> build, bool outlined)
    {
        using var scene = new UiScene();
        var graphic = scene.Add<ScriptedGraphic>("scripted", Vector2.Zero, new Vector2(10, 10));
        graphic.Build = build;
        if (outlined)
        {
            graphic.GameObject.AddComponent<Outline>();
        }
        scene.Step();
        // Built again: the second build lands where the first one lies.
        graphic.SetVerticesDirty();
        scene.Step();
        return [.. scene.Device.Draws.SelectMany(d => d.Indices.Chunk(3).Select(t => (d.Vertices[t[0]], d.Vertices[t[1]], d.Vertices[t[2]])))];
    }

    /// <summary>
    /// The corners of a 10 by 10 square from its lower left, by way of the upper left and upper
    /// right, to the lower right. For (20, 0) that is (20,0), (20,10), (30,10), (30,0), and the UVs
    /// follow the same corners.
    /// </summary>
    static BatchVertex[] Corners(Vector2 at, Color color) =>
    [
        new(new Vector3(at, 0), color, Vector2.Zero),
        new(new Vector3(at + new Vector2(0, 10), 0), color, Vector2.UnitY),
        new(new Vector3(at + new Vector2(10, 10), 0), color, Vector2.One),
        new(new Vector3(at + new Vector2(10, 0), 0), color, Vector2.UnitX),
    ];

    static UIVertex UIVertexOf(BatchVertex v) => new(v.Position, v.Color, v.UV0, v.UV1);

    static void AddQuad(VertexHelper vh, Vector2 at, Color color)
    {
        var c = Corners(at, color);
        vh.AddQuad(c[0], c[1], c[2], c[3]);
    }

    static void AddQuadByIndex(VertexHelper vh, Vector2 at, Color color)
    {
        // Read before the vertices are added, because the indices count from the start of the
        // whole mesh: the second quad starts at 4 and gets the triangles 4, 5, 6 and 6, 7, 4.
        var start = vh.CurrentVertCount;
        foreach (var corner in Corners(at, color))
        {
            vh.AddVert(corner.Position, corner.Color, corner.UV0);
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Each enabled graphic's own mesh, as its renderer gives it (also after builds that went straight into the canvas).</summary>
    static List<string> DescribeMeshes(UiScene scene) =>
    [
        .. scene.Canvas.GetComponentsInChildren<Graphic>().Where(g => g.IsActiveAndEnabled).Select(g => $"{g.Name}: "
            + string.Join(" ", g.CanvasRenderer.Vertices.ToArray().Select(v => $"({v.Position.X},{v.Position.Y} {v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A})"))),
    ];

    /// <summary>Each draw of the frame: material, texture (by role), clip, vertices and triangles.</summary>
    static List<string> Describe(UiScene scene)
    {
        var pages = scene.Font.Atlas.Pages;
        // The compared scenes hold different texture objects, so a texture is named by its role.
        // The white texture is tested first and atlas pages are given by position, so that neither
        // depends on a texture's name.
        string Label(Texture? texture) => texture switch
        {
            null => "none",
            _ when ReferenceEquals(texture, Graphic.WhiteTexture) => "white",
            Texture2D page when pages.Contains(page) => $"page {pages.ToList().IndexOf(page)}",
            _ => texture.Name,
        };
        // Vertices and indices keep their order in the text, so a change in drawing order or
        // batching counts as a difference as well.
        return
        [
            .. scene.Device.Draws.Select(d => $"{d.Material.Name} {Label(d.Texture)} {d.Clip} "
                + string.Join(" ", d.Vertices.Select(v => $"({v.Position.X},{v.Position.Y} {v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A} {v.UV0.X},{v.UV0.Y})"))
                + " / " + string.Join(",", d.Indices)),
        ];
    }
}
