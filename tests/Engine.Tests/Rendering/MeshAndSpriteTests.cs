/*
 * Checks the geometry rules of meshes and sprites. A mesh must keep its triangles and attributes
 * consistent with its vertex count. A sprite turns a pixel rectangle, a pivot and a
 * pixels-per-unit value into vertices in units and UVs in fractions of the texture. The tests need
 * no rendering and read the resulting arrays and bounds directly.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MeshAndSpriteTests
{
    [Fact]
    public void Builtin_quad_is_a_unit_square_around_the_origin()
    {
        var quad = Mesh.CreateQuad();

        Assert.Equal(4, quad.VertexCount);
        Assert.Equal(6, quad.Triangles.Length);
        Assert.Equal(new Vector3(1, 1, 0), quad.Bounds.Size);
        Assert.Equal(Vector3.Zero, quad.Bounds.Center);
    }

    [Fact]
    public void Mesh_rejects_bad_triangles_and_attribute_lengths()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        // Three vertices allow indices 0 to 2, so 3 is out of range. The next two cases fail on
        // length: two indices make no whole triangle, and one UV cannot serve three vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.UV = [Vector2.Zero]);
    }

    [Fact]
    public void New_VertexCount_drops_attributes_and_triangles_that_no_longer_fit()
    {
        var mesh = Mesh.CreateQuad();

        // Going from four vertices to three leaves four UVs and indices up to 3 that no longer
        // match, so both are emptied instead of cut down.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        Assert.Empty(mesh.UV);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(3, mesh.BatchVertices.Length);
    }

    [Fact]
    public void Sprite_mesh_is_in_units_around_the_pivot()
    {
        var texture = new Texture2D(200, 100);
        // 100 by 50 pixels at 50 per unit make 2 by 1 units. The pivot at the bottom middle puts x
        // between -1 and 1 and y between 0 and 1, and the UVs start at 100 / 200 = 0.5.
        var sprite = Sprite.Create(texture, new Rect(100, 0, 100, 50), new Vector2(0.5f, 0f), 50f);

        Assert.Equal(new Vector2(50, 0), sprite.Pivot);
        Assert.Equal(new Vector2(-1, 0), sprite.Vertices[0]);
        Assert.Equal(new Vector2(1, 1), sprite.Vertices[2]);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.UV[0]);
        Assert.Equal(new Vector2(1f, 0.5f), sprite.UV[2]);
        Assert.Equal(new Vector4(0.5f, 0f, 1f, 0.5f), sprite.OuterUV);
    }

    [Fact]
    public void Tight_sprites_trim_transparent_borders()
    {
        var texture = new Texture2D(10, 10);
        var pixels = new Color32[100];
        // The visible pixels are (2, 3) and (7, 6). A pixel covers one whole unit here, so the
        // upper bounds are 8 and 7.
        pixels[3 * 10 + 2] = Color32.White;
        pixels[6 * 10 + 7] = Color32.White;
        texture.SetPixels32(pixels);

        var sprite = Sprite.Create(texture, new Rect(0, 0, 10, 10), Vector2.Zero, 1f, 0, SpriteMeshType.Tight);

        Assert.Equal(new Vector3(2, 3, 0), sprite.Bounds.Min);
        Assert.Equal(new Vector3(8, 7, 0), sprite.Bounds.Max);
    }

    [Fact]
    public void OverrideGeometry_replaces_the_mesh_inside_the_rectangle()
    {
        var sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);

        // Points are given in pixels of the rectangle. (5, 5) is the pivot, so it becomes vertex
        // (0, 0), with UV 5 / 10 = 0.5.
        sprite.OverrideGeometry([new(5, 5), new(0, 10), new(10, 10)], [0, 1, 2]);

        Assert.Equal(3, sprite.Vertices.Count);
        Assert.Equal(new Vector2(0, 0), sprite.Vertices[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.UV[0]);
        // 11 lies beyond the width of 10; below, index 1 has no vertex to refer to.
        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.OverrideGeometry([new(11, 0)], []));
        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.OverrideGeometry([new(1, 1)], [0, 0, 1]));
    }
}
