/*
 * Reads a mesh's JSON into arrays whose sizes and indices agree, then copies them into an engine
 * mesh on request. Parse reads the vertices first, since their count bounds the triangle indices
 * and fixes the length of each optional attribute, which PerVertex enforces. Create makes no
 * checks of its own and relies on Parse having done them.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A mesh as content writes it: <c>{"vertices":[[0,0,0],[0,1,0],[1,0,0]],"triangles":[0,1,2],
/// "uv":[[0,0],[0,1],[1,0]],"uv2":[...],"colors":[[1,1,1,1],...],"normals":[[0,0,-1],...]}</c>.
/// Optional attributes, when given, have one item per vertex.
/// </summary>
public sealed record MeshDescription(Vector3[] Vertices, int[] Triangles, Vector2[] UV, Vector2[] UV2, Color[] Colors, Vector3[] Normals)
{
    public static MeshDescription Parse(ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Parse(json);
        var root = AssetJson.RootObject(document);
        AssetJson.CheckMembers(root, "", "vertices", "triangles", "uv", "uv2", "colors", "normals");
        var vertices = AssetJson.OptionalArray(root, "vertices", Vector3Of);
        // An empty vertex list is refused here, so the later checks work with a count of at least
        // 1.
        if (vertices.Length is 0 or > Mesh.MAX_VERTICES)
        {
            throw new AssetDescriptionException("vertices", $"must hold 1 to {Mesh.MAX_VERTICES} vertices, not {vertices.Length}");
        }
        var triangles = AssetJson.OptionalArray(root, "triangles", (item, field) =>
        {
            var index = AssetJson.Index(item, field);
            // Indices start at 0: with 3 vertices, 2 is the highest accepted, and 3 fails with
            // "names vertex 3 of 3".
            return index < vertices.Length ? index : throw new AssetDescriptionException(field, $"names vertex {index} of {vertices.Length}");
        });
        // Three indices form one triangle, so a remainder means an incomplete one. Zero indices
        // pass, which allows a mesh with vertices alone.
        if (triangles.Length % 3 != 0)
        {
            throw new AssetDescriptionException("triangles", $"holds {triangles.Length} indices, not a multiple of 3");
        }
        var description = new MeshDescription(vertices, triangles,
            PerVertex(AssetJson.OptionalArray(root, "uv", Vector2Of), "uv", vertices.Length),
            PerVertex(AssetJson.OptionalArray(root, "uv2", Vector2Of), "uv2", vertices.Length),
            PerVertex(AssetJson.OptionalArray(root, "colors", (item, field) =>
            {
                var n = AssetJson.Numbers(item, field, 3, 4);
                // A colour of three numbers is opaque.
                return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
            }), "colors", vertices.Length),
            PerVertex(AssetJson.OptionalArray(root, "normals", Vector3Of), "normals", vertices.Length));
        return description;
    }

    /// <summary>
    /// Vertices are set before the triangles that index them, and the bounds are recalculated once
    /// the geometry is in place.
    /// </summary>
    public Mesh Create(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(Vertices);
        mesh.UV = UV;
        mesh.UV2 = UV2;
        mesh.Colors = Colors;
        mesh.Normals = Normals;
        mesh.SetTriangles(Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Zero items count as "not given" and pass; otherwise the count must match exactly. For 4
    /// vertices, 0 or 4 items are accepted and 3 are an error on that field.
    /// </summary>
    static T[] PerVertex<T>(T[] items, string field, int vertices) =>
        items.Length == 0 || items.Length == vertices
            ? items
            : throw new AssetDescriptionException(field, $"holds {items.Length} items for {vertices} vertices");

    static Vector3 Vector3Of(System.Text.Json.JsonElement item, string field)
    {
        var n = AssetJson.Numbers(item, field, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    static Vector2 Vector2Of(System.Text.Json.JsonElement item, string field)
    {
        var n = AssetJson.Numbers(item, field, 2);
        return new Vector2(n[0], n[1]);
    }
}
