/*
 * Checks the helper functions that `LuaUtil` offers to scripts: argument checks, batch
 * positioning, pie-shaped sprites, and shortcuts for vectors, transforms and rays. Most are called
 * through Lua with engine objects set as globals, and their effects are then read from the C#
 * objects. The sprite and raycast helpers are called directly. xUnit creates the class anew for
 * each test, so each gets its own host.
 */
using System.Numerics;
using Engine;
using LuaBridge;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Helpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaUtilTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// A row has either an error or a sum; the other is null and decides which branch of the test
    /// runs.
    /// </summary>
    [Theory]
    [InlineData("return U.TestFunc(2, 3.5)", null, 5.5)]
    [InlineData("return U.TestFunc(1)", "parameter count error", null)]
    [InlineData("return U.TestFunc(1, 2, 3)", "parameter count error", null)]
    [InlineData("return U.TestFunc(1, 'a')", "parameter error,not a number", null)]
    public void TestFunc_adds_exactly_two_numbers(string script, string? error, double? sum)
    {
        var code = "local U = Quill.LuaExtensions.LuaUtil " + script;
        if (error is null)
        {
            Assert.Equal(sum, mHost.Run(code));
        }
        else
        {
            Assert.Contains(error, Assert.Throws<LuaException>(() => mHost.Run(code)).Message);
        }
    }

    /// <summary>
    /// Arguments come in groups of four: a transform and its x, y and z.
    /// </summary>
    [Fact]
    public void BatchSetPosition_moves_each_full_group_skips_dead_transforms_and_can_be_replaced()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var dead = new GameObject("dead");
        var c = new GameObject("c");
        // Destroyed before the calls, though its transform is still passed to Lua.
        EngineObject.DestroyImmediate(dead);
        mHost.Env.SetGlobal("a", a.Transform);
        mHost.Env.SetGlobal("b", b.Transform);
        mHost.Env.SetGlobal("dead", dead.Transform);
        mHost.Env.SetGlobal("c", c.Transform);
        // The first call ends in `c` without coordinates, an incomplete group that must not raise
        // an error. In the second, the destroyed transform and the nil are skipped together with
        // their numbers, so `c` still receives 7, 8, 9.
        mHost.Run("""
            local U = Quill.LuaExtensions.LuaUtil
            U.BatchSetPosition(a, 1, 2, 3, b, 4, 5, 6, c)
            U.BatchSetPosition(dead, 1, 1, 1, nil, 2, 2, 2, c, 7, 8, 9)
            """);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(4, 5, 6), b.Transform.Position);
        Assert.Equal(new Vector3(7, 8, 9), c.Transform.Position);

        // A coordinate that is not a number reaches the script as an error bearing the host
        // prefix.
        var e = Assert.Throws<LuaException>(() => mHost.Run("Quill.LuaExtensions.LuaUtil.BatchSetPosition(a, 'x', 0, 0)"));
        Assert.Contains(LuaUtil.HOST_ERROR_PREFIX, e.Message);

        // Scripts may overwrite the function on the type's table, and later calls then run the
        // replacement.
        Assert.Equal("mine", mHost.Run("""
            local U = Quill.LuaExtensions.LuaUtil
            U.BatchSetPosition = function() return "mine" end
            return U.BatchSetPosition()
            """));
    }

    /// <summary>
    /// Pixels are x, y pairs with y pointing up: the start corner (0, 100), the corners passed, the
    /// end point, and last the centre (50, 50). Each triangle joins two neighbouring rim points to
    /// the centre, so 0.5 has the rim 0, 1, 2 and centre 3, giving 0,1,3 and 1,2,3. A quarter
    /// covers one whole side. At 0 the start point is doubled and the triangle has no area; at 1
    /// the start corner is repeated as the end; 7 acts like 1.
    /// </summary>
    public static TheoryData<float, float[], ushort[]> PieCases => new()
    {
        { 0f, [0, 100, 0, 100, 50, 50], [0, 1, 2] },
        { 0.25f, [0, 100, 100, 100, 50, 50], [0, 1, 2] },
        { 0.5f, [0, 100, 100, 100, 100, 0, 50, 50], [0, 1, 3, 1, 2, 3] },
        { 0.75f, [0, 100, 100, 100, 100, 0, 0, 0, 50, 50], [0, 1, 4, 1, 2, 4, 2, 3, 4] },
        { 1f, [0, 100, 100, 100, 100, 0, 0, 0, 0, 100, 50, 50], [0, 1, 5, 1, 2, 5, 2, 3, 5, 3, 4, 5] },
        { 7f, [0, 100, 100, 100, 100, 0, 0, 0, 0, 100, 50, 50], [0, 1, 5, 1, 2, 5, 2, 3, 5, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(PieCases))]
    public void SetPercentSprite_fills_a_pie_clockwise_from_the_top_left_corner(float percent, float[] pixels, ushort[] triangles)
    {
        // One pixel per unit and a pivot at (0, 0) make vertex coordinates equal pixel
        // coordinates, so the table's numbers compare directly.
        var sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0, 0), pixelsPerUnit: 1f);
        // The helper changes the sprite it is given and returns that same instance.
        Assert.Same(sprite, LuaUtil.SetPercentSprite(sprite, percent));
        var expected = Enumerable.Range(0, pixels.Length / 2).Select(i => new Vector2(pixels[2 * i], pixels[2 * i + 1])).ToArray();
        Assert.Equal(expected.Length, sprite.Vertices.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // Vertices are compared with a tolerance because they are computed in floating point.
            Assert.True(Vector2.Distance(expected[i], sprite.Vertices[i]) < 0.01f, $"vertex {i}: {sprite.Vertices[i]} instead of {expected[i]}");
        }
        Assert.Equal(triangles, sprite.Triangles);
    }

    [Fact]
    public void Vector_object_and_transform_shortcuts()
    {
        var go = new GameObject("o");
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Looking from z = -10 at a point with z = 10 gives a ray along +Z, hence the direction of
        // 1 checked below.
        cam.Transform.Position = new Vector3(0, 0, -10);
        mHost.Env.SetGlobal("go", go);
        mHost.Env.SetGlobal("cam", cam);
        // The status from `pcall` is not returned; just the message is. The expected 15 is 7 + 8,
        // since `ToVector2` drops z.
        var r = mHost.Module.DoString("""
            local U = Quill.LuaExtensions.LuaUtil
            local v2 = System.Numerics.Vector2(1, 2)
            local a, b, c = U.ToVector3(v2), U.ToVector3(v2, 5), U.ToVector2(System.Numerics.Vector3(7, 8, 9))
            U.SetTransformPosition(go.Transform, 1, 2, 3)
            U.SetTransformRotation2D(go.Transform, 0, 1)
            local ray = U.WorldPointToRay(cam, 0, 0, 10)
            local ok, err = pcall(U.AssertValidObject, nil)
            return a.Z, b.Z, c.X + c.Y, U.IsValid(go), U.IsValid(nil), err, ray.Direction.Z, U.CreateSampler("x"), U.BeginSampler(1)
            """);
        Assert.Equal([0.0, 5.0, 15.0, true, false], r[..5]);
        Assert.Contains("not a valid object in lua", (string)r[5]!);
        Assert.Equal(1.0, (double)r[6]!, 3);
        Assert.Equal([-1L, 0L], r[7..]);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        // The rotation arguments (0, 1) are a direction: the object's local x axis now points
        // along world y.
        Assert.True(Vector3.Distance(Vector3.UnitY, go.Transform.TransformDirection(Vector3.UnitX)) < 1e-5f);
        // The box is centred at z = 5, so a ray from the origin reaches it within 10 but not
        // within 2, and not when pointing the other way.
        var box = new GameObject("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 5);
        var toward = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(LuaUtil.RaycastWithoutHitInfo(box, toward, 10f));
        Assert.False(LuaUtil.RaycastWithoutHitInfo(box, toward, 2f));
        Assert.False(LuaUtil.RaycastWithoutHitInfo(box, new Ray(Vector3.Zero, -Vector3.UnitZ), 10f));
        // The Lua global still refers to the destroyed object; `IsValid` must see that it is dead
        // and not merely that it is non-nil.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(false, mHost.Run("return Quill.LuaExtensions.LuaUtil.IsValid(go)"));
    }
}
