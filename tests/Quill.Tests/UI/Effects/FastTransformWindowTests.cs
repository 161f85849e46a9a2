/*
 * Draws through a hidden window and reads pixels back, to prove that the matrices a FastTransform
 * uploads really reach the shader. Quads numbers the quads, the shader uses that number to pick a
 * matrix, and the transforms supply the matrices. All engine work happens inside window.Run, which
 * returns two captures and a draw count to be asserted outside it. Each capture follows the same
 * order: Update, request the capture, step the device, then read it.
 */
using System.Numerics;
using Engine;
using Engine.Raylib.Tests;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Effects;

/// <summary>
/// Many pieces in one draw on the desktop device: one mesh of three quads, each quad taking its world
/// matrix from the material's "_WorldMatrices" slot named by its second UV, fed by a fast transform.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class FastTransformWindowTests(HiddenWindow window)
{
    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest slot, so an index arriving as 0.9999 still
    /// picks slot 1 and not 0. The array length of 3 has to agree with the quad count and with the
    /// slots given to FastTransform.
    /// </summary>
    const string SHADER = """
        #version 330
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 _WorldMatrices[3];
        void main()
        {
            // Material matrices arrive as the engine keeps them, for row vectors.
            gl_Position = mvp * (vec4(vertexPosition, 1.0) * _WorldMatrices[int(vertexTexCoord2.x + 0.5)]);
        }
        #endif
        #ifdef FRAGMENT
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = _Color;
        }
        #endif
        """;

    /// <summary>
    /// The same colour as the material's (1, 200/255, 0) in bytes, so pixels can be compared
    /// exactly.
    /// </summary>
    static readonly Color32 GOLD = new(255, 200, 0, 255);

    [DisplayFact]
    public void Pieces_draw_where_their_transforms_are_and_a_removed_one_leaves_its_slot_empty()
    {
        var (all, afterRemove, draws) = window.Run(() =>
        {
            using var host = new WindowHost(window);
            var device = host.Device;
            // 100 pixels per unit: the window spans x -1.6..1.6 and y -1.2..1.2.
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 1.2f;
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.BackgroundColor = Color.Black;

            var material = new Material(Shader.Register("Test/InstancedPieces", SHADER)) { Color = new Color(1f, 200 / 255f, 0f, 1f) };
            var pieces = new GameObject("pieces");
            pieces.AddComponent<MeshFilter>().SharedMesh = Quads(3, 0.2f);
            pieces.AddComponent<MeshRenderer>().SharedMaterial = material;

            var fast = new FastTransform(material, 3);
            var transforms = new[] { new Vector3(-1f, 0f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(1f, -0.5f, 0f) }.Select(p =>
            {
                var t = new GameObject("piece").Transform;
                fast.AddTransform(t);
                // Set after AddTransform, because adding moves a transform to -10000 on each axis
                // and would overwrite a position given earlier.
                t.LocalPosition = p;
                return t;
            }).ToArray();
            fast.Update();
            // Requested before the step and called after it, since the function returned here
            // yields the frame that the step draws.
            var capture = window.CaptureNext();
            device.Step(1 / 60f);
            var all = capture();
            var draws = window.Device.DrawCount;

            // The quads are identical, so the picture does not depend on which of them draws which
            // remaining piece. Only the middle one must vanish.
            fast.RemoveTransform(transforms[1]);
            fast.Update();
            capture = window.CaptureNext();
            device.Step(1 / 60f);
            return (all, capture(), draws);
        });
        all.SaveIfAsked("quill-fast-transform");

        // Pixel = (position + half extent) * 100, with y counted upwards: (-1, 0) gives (60, 120),
        // (0, 0.5) gives (160, 170) and (1, -0.5) gives (260, 70). These are the centres of 20
        // pixel squares, well away from the edges.
        Assert.Equal(GOLD, all.At(60, 120));
        Assert.Equal(GOLD, all.At(160, 170));
        Assert.Equal(GOLD, all.At(260, 70));
        Assert.Equal(1, draws);
        Assert.Equal(GOLD, afterRemove.At(60, 120));
        Assert.NotEqual(GOLD, afterRemove.At(160, 170));
        Assert.Equal(GOLD, afterRemove.At(260, 70));
    }

    /// <summary>Square quads around the origin, each with its index in the second UV set.</summary>
    static Mesh Quads(int count, float size)
    {
        var h = size / 2f;
        var vertices = new List<Vector3>();
        var uv2 = new List<Vector2>();
        var triangles = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Indices count through the whole mesh, so the second quad starts at 4 and gets the
            // triangles 4, 5, 6 and 6, 7, 4.
            var first = vertices.Count;
            vertices.AddRange([new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)]);
            // All four corners carry the same number, so the whole quad moves by one matrix.
            uv2.AddRange(Enumerable.Repeat(new Vector2(i, 0), 4));
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        var mesh = new Mesh();
        mesh.SetVertices([.. vertices]);
        mesh.UV2 = [.. uv2];
        mesh.SetTriangles([.. triangles]);
        // The pieces move anywhere on the table; the mesh's own box must not cull them.
        mesh.Bounds = Bounds.MinMax(new Vector3(-100), new Vector3(100));
        return mesh;
    }
}
