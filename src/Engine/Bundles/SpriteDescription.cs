/*
 * Reads a sprite's JSON into a description, then builds the sprite once its texture is loaded.
 * Parse checks what can be judged from the JSON alone: number counts, a positive scale, and a mesh
 * whose indices fit its vertices. Limits that depend on the texture wait for Create, which turns
 * the engine's argument exceptions into errors on the matching field.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A sprite as content writes it:
/// <c>{"texture":"atlas","rect":[0,0,32,32],"pivot":[0.5,0.5],"border":[4,4,4,4],"pixelsPerUnit":100,
/// "vertices":[[0,0],[0,32],[32,0]],"triangles":[0,1,2]}</c>. Only "texture" is required: the
/// rectangle defaults to the whole texture, the pivot to its centre, the mesh to the rectangle.
/// </summary>
public sealed record SpriteDescription(string Texture, Rect? Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit,
    Vector2[] Vertices, ushort[] Triangles)
{
    public static SpriteDescription Parse(ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Parse(json);
        var root = AssetJson.RootObject(document);
        AssetJson.CheckMembers(root, "", "texture", "rect", "pivot", "border", "pixelsPerUnit", "vertices", "triangles");
        // Stays null when "rect" is absent, because the texture's size is unknown until Create
        // fills in the default.
        Rect? rect = null;
        if (root.TryGetProperty("rect", out var rectValue))
        {
            var n = AssetJson.Numbers(rectValue, "rect", 4);
            rect = new Rect(n[0], n[1], n[2], n[3]);
        }
        var pixelsPerUnit = AssetJson.OptionalNumber(root, "pixelsPerUnit", 100f);
        // Zero is refused along with negative values.
        if (pixelsPerUnit <= 0)
        {
            throw new AssetDescriptionException("pixelsPerUnit", "must be positive");
        }
        // Read before the triangles, whose indices are checked against this count.
        var vertices = AssetJson.OptionalArray(root, "vertices", (item, field) =>
        {
            var n = AssetJson.Numbers(item, field, 2);
            return new Vector2(n[0], n[1]);
        });
        var triangles = AssetJson.OptionalArray(root, "triangles", (item, field) =>
        {
            var index = AssetJson.Index(item, field);
            return index < vertices.Length ? (ushort)index : throw new AssetDescriptionException(field, $"names vertex {index} of {vertices.Length}");
        });
        // Vertices and triangles must come together or not at all. Three vertices with no indices
        // pass the remainder test (0 % 3 is 0) but fail the second one; both lists empty is valid
        // and means no custom mesh.
        if (triangles.Length % 3 != 0 || (vertices.Length > 0) != (triangles.Length > 0))
        {
            throw new AssetDescriptionException("triangles", "a mesh needs vertices and a multiple of 3 triangle indices");
        }
        return new SpriteDescription(AssetJson.RequiredText(root, "texture"), rect,
            AssetJson.OptionalVector2(root, "pivot", new Vector2(0.5f)), AssetJson.OptionalVector4(root, "border", Vector4.Zero),
            pixelsPerUnit, vertices, triangles);
    }

    /// <summary>The sprite over its texture; a rectangle or mesh outside the texture is a field error.</summary>
    public Sprite Create(Texture2D texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The default rectangle starts at 0, 0 and spans the full width and height of the texture.
        var rect = Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Sprite sprite;
        try
        {
            // Built with a plain rectangle mesh first, which remains the sprite's geometry unless
            // the description brings its own. An out-of-range argument is reported on "rect";
            // other exception types pass through unchanged.
            sprite = Sprite.Create(texture, rect, Pivot, PixelsPerUnit, 0, SpriteMeshType.FullRect, Border);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new AssetDescriptionException("rect", e.Message, e);
        }
        if (Vertices.Length > 0)
        {
            try
            {
                // Replaces the rectangle mesh. The catch takes ArgumentException and its
                // subclasses, and reports them on "vertices" even if the triangles caused them.
                sprite.OverrideGeometry(Vertices, Triangles);
            }
            catch (ArgumentException e)
            {
                throw new AssetDescriptionException("vertices", e.Message, e);
            }
        }
        sprite.Name = name;
        return sprite;
    }
}
