/*
 * Builds a small animated scene in code, painting its one texture pixel by pixel. Build sets up
 * the camera, then parents twelve tiles and a comet with a trail to one ring object. Spin turns
 * only the ring, and the children move because their positions are local to it. TitleOverlay is
 * not a scene object: it is added to the current RenderRegistry as a canvas and draws its text in
 * Render.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Quill.Desktop;

/// <summary>The placeholder scene: a camera, a ring of tinted sprites, an orbiting trail and a text overlay.</summary>
static class DemoScene
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        camera.Transform.Position = new Vector3(0, 0, -10);

        var tile = new Texture2D(32, 32) { Name = "tile" };
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var edge = x < 2 || y < 2 || x > 29 || y > 29;
                pixels[y * 32 + x] = edge ? new Color32(255, 255, 255, 255) : new Color32(200, 200, 200, 255);
            }
        }
        tile.SetPixels32(pixels);
        tile.Apply();
        var sprite = Sprite.Create(tile, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64f);

        var ring = new GameObject("Ring");
        ring.AddComponent<Spin>().DegreesPerSecond = 20f;
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.Tau / 12;
            var tileObject = new GameObject($"Tile {i}");
            tileObject.Transform.SetParent(ring.Transform, false);
            // Steps of 30 degrees on a circle of radius 2: tile 0 sits at (2, 0) and tile 3 at (0,
            // 2).
            tileObject.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 2f, MathF.Sin(angle) * 2f, 0);
            var renderer = tileObject.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // Dividing by 11, not 12, lets the last tile reach the end colour exactly.
            renderer.Color = Color.Lerp(new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.6f, 0.9f), i / 11f);
        }

        var comet = new GameObject("Comet");
        comet.Transform.SetParent(ring.Transform, false);
        // Off the ring's centre on purpose: at the centre the rotation would not move the comet,
        // and the trail needs movement.
        comet.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 1.5f;
        trail.StartWidth = 0.15f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
        trail.EndColor = new Color(1f, 0.85f, 0.3f, 0f);

        RenderRegistry.Current.AddCanvas(new TitleOverlay(BuiltinFonts.Default));
    }

    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; }

        /// <summary>
        /// The axis-angle call takes radians. Scaling by the frame time keeps the speed independent
        /// of the frame rate: 20 degrees per second is a third of a degree in a 1/60 s frame.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
    }

    sealed class TitleOverlay(Font font) : IRenderCanvas
    {
        readonly Material mMaterial = new(Shader.Find("UI/Default")!);

        public Camera? WorldCamera => null;
        public int SortingOrder => 0;
        public bool IsVisible => true;

        public void Render(DrawBatcher batcher, in RenderContext context)
        {
            font.Draw(batcher, mMaterial, "Quill 游戏大厅", 40, new Vector2(40, context.TargetHeight - 30), Color32.White);
            font.Draw(batcher, mMaterial, "象棋 · 围棋 · 五子棋 · 麻将", 24, new Vector2(40, context.TargetHeight - 90), new Color32(200, 210, 230, 255));
        }
    }
}
