/*
 * Checks how DrawBatcher merges added geometry into draws. Each test adds copies of one quad,
 * calls Flush to send out the batch still open, and inspects the draws recorded by the device.
 * Consecutive adds share a draw while material, texture and clip stay the same and the vertex
 * limit allows it. Order is kept, so returning to an earlier texture starts a new draw.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class BatchingTests
{
    /// <summary>
    /// A unit square listed from the origin up, across and down, with texture coordinates equal to
    /// x and y.
    /// </summary>
    static readonly BatchVertex[] QUAD =
    [
        new(new Vector3(0, 0, 0), Color32.White, new Vector2(0, 0)),
        new(new Vector3(0, 1, 0), Color32.White, new Vector2(0, 1)),
        new(new Vector3(1, 1, 0), Color32.White, new Vector2(1, 1)),
        new(new Vector3(1, 0, 0), Color32.White, new Vector2(1, 0)),
    ];

    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2, so each quad costs 4 vertices
    /// and 6 indices.
    /// </summary>
    static readonly ushort[] QUAD_INDICES = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Each call returns a new instance, so textures from two calls count as different even with
    /// equal size.
    /// </summary>
    static Texture2D NewTexture() => new(4, 4);

    [Fact]
    public void Thousand_quads_sharing_material_and_texture_make_one_draw()
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("Sprites/Default")!);
        var texture = NewTexture();

        for (var i = 0; i < 1000; i++)
        {
            batcher.Add(material, texture, QUAD, QUAD_INDICES, Matrix4x4.CreateTranslation(i, 0, 0), Color32.White);
        }
        batcher.Flush();

        var draw = Assert.Single(device.Draws);
        Assert.Same(material, draw.Material);
        Assert.Same(texture, draw.Texture);
        Assert.Equal(4000, draw.VertexCount);
        Assert.Equal(6000, draw.IndexCount);
        // Vertex 3997 is 999 * 4 + 1, corner 1 of the last quad: (0, 1, 0) moved by 999 along x.
        // This shows that each quad keeps its own transform inside the merged draw.
        Assert.Equal(new Vector3(999, 1, 0), draw.Vertices[3997].Position);
    }

    /// <summary>
    /// Run length and expected draws; their product is the 1000 quads added.
    /// </summary>
    public static TheoryData<int, int> Runs => new()
    {
        { 1, 1000 },
        { 10, 100 },
        { 250, 4 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Alternating_textures_make_one_draw_per_run(int runLength, int expectedDraws)
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("Sprites/Default")!);
        Texture2D[] textures = [NewTexture(), NewTexture()];

        for (var i = 0; i < 1000; i++)
        {
            // Divides first, then takes the remainder: with runs of 10, quads 0..9 use texture 0,
            // 10..19 use texture 1, and 20..29 use texture 0 again.
            batcher.Add(material, textures[i / runLength % 2], QUAD, QUAD_INDICES, Matrix4x4.Identity, Color32.White);
        }
        batcher.Flush();

        Assert.Equal(expectedDraws, device.Draws.Count);
        Assert.All(device.Draws, d => Assert.Equal(4 * runLength, d.VertexCount));
        Assert.Equal(textures[1], device.Draws[1].Texture);
    }

    [Fact]
    public void Material_and_clip_changes_split_batches()
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var a = new Material(Shader.Find("UI/Default")!);
        // A copy with the same settings is still another material, so it must not join the batch
        // of a.
        var b = new Material(a);
        var texture = NewTexture();
        var clip = new RectInt(0, 0, 10, 10);

        batcher.Add(a, texture, QUAD, QUAD_INDICES);
        batcher.Add(a, texture, QUAD, QUAD_INDICES, clip);
        batcher.Add(a, texture, QUAD, QUAD_INDICES, clip);
        batcher.Add(b, texture, QUAD, QUAD_INDICES, clip);
        batcher.Flush();

        // Four adds give three draws: one without a clip, two merged under the clip (8 vertices),
        // and one for the other material.
        Assert.Equal([null, clip, clip], device.Draws.Select(d => d.Clip));
        Assert.Equal([4, 8, 4], device.Draws.Select(d => d.VertexCount));
        Assert.Same(b, device.Draws[2].Material);
    }

    [Fact]
    public void Batches_split_at_the_sixteen_bit_vertex_limit()
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("UI/Default")!);

        // 20000 quads make 80000 vertices, more than 16-bit indices can address (65536), so one
        // draw cannot hold them. The sum below shows that none are lost at the split.
        for (var i = 0; i < 20000; i++)
        {
            batcher.Add(material, null, QUAD, QUAD_INDICES);
        }
        batcher.Flush();

        Assert.Equal(2, device.Draws.Count);
        Assert.All(device.Draws, d => Assert.True(d.VertexCount <= Mesh.MAX_VERTICES));
        Assert.Equal(80000, device.Draws.Sum(d => d.VertexCount));
    }

    [Fact]
    public void Indices_past_the_given_vertices_are_refused_and_leave_the_batch_intact()
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("UI/Default")!);
        batcher.Add(material, null, QUAD, QUAD_INDICES);

        // Four vertices allow indices 0..3, so 4 is refused. The rejected call must leave nothing
        // behind, which the count of 4 after the flush confirms.
        Assert.Throws<ArgumentOutOfRangeException>(() => batcher.Add(material, null, QUAD, [0, 1, 4]));
        batcher.Flush();

        Assert.Equal(4, Assert.Single(device.Draws).VertexCount);
    }

    [Fact]
    public void Tint_multiplies_vertex_colours_and_transform_moves_vertices()
    {
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("Sprites/Default")!);

        // The left matrix applies first: corner (1, 1, 0) is doubled to (2, 2, 0) and then moved
        // to (7, 2, 0). In the other order x would be 12. The vertices are white, so multiplying
        // by the tint yields the tint itself.
        batcher.Add(material, null, QUAD, QUAD_INDICES, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5, 0, 0), new Color32(255, 128, 0, 255));
        batcher.Flush();

        var vertex = device.Draws[0].Vertices[2];
        Assert.Equal(new Vector3(7, 2, 0), vertex.Position);
        Assert.Equal(new Color32(255, 128, 0, 255), vertex.Color);
    }
}
