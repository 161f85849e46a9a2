using System.Numerics;
using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Shortcuts scripts call for work that is slow or awkward in Lua.</summary>
[LuaExport]
public static class LuaUtil
{
    /// <summary>Marks a script error that came from an exception on the host side.</summary>
    public const string HOST_ERROR_PREFIX = "[C# exception] ";

    const float DEG_TO_RAD = 0.017453292f;

    // The pie fill's buffers, one pair per shape, reused from call to call.
    static readonly Vector2[] mVertices3 = new Vector2[3];
    static readonly Vector2[] mVertices4 = new Vector2[4];
    static readonly Vector2[] mVertices5 = new Vector2[5];
    static readonly Vector2[] mVertices6 = new Vector2[6];
    static readonly ushort[] mIndices3 = [0, 1, 2];
    static readonly ushort[] mIndices6 = [0, 1, 3, 1, 2, 3];
    static readonly ushort[] mIndices9 = [0, 1, 4, 1, 2, 4, 2, 3, 4];
    static readonly ushort[] mIndices12 = [0, 1, 5, 1, 2, 5, 2, 3, 5, 3, 4, 5];

    public static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0f);

    public static Vector3 ToVector3(Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>True when the object exists: not null and not destroyed.</summary>
    public static bool IsValid(EngineObject? o) => EngineObject.Exists(o);

    public static void AssertValidObject(EngineObject? o)
    {
        if (!EngineObject.Exists(o))
        {
            throw new InvalidOperationException("not a valid object in lua");
        }
    }

    /// <summary>A ray from the camera's position toward the world point (x, y, z).</summary>
    public static Ray WorldPointToRay(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var origin = camera.Transform.Position;
        return new Ray(origin, new Vector3(x, y, z) - origin);
    }

    public static void SetTransformPosition(Transform t, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Position = new Vector3(x, y, z);
    }

    /// <summary>Turns the object about z so that its +x axis points along (x, y).</summary>
    public static void SetTransformRotation2D(Transform t, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(y, x));
    }

    /// <summary>Whether the ray hits that collider within <paramref name="maxDistance"/>.</summary>
    public static bool RaycastWithoutHitInfo(Collider collider, Ray ray, float maxDistance)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.Raycast(ray, out _, maxDistance);
    }

    public static int CreateSampler(string name) => -1;

    public static int BeginSampler(int id) => 0;

    public static int EndSampler(int id) => 0;

    /// <summary>Native: the sum of exactly two numbers.</summary>
    public static int TestFunc(LuaState state)
    {
        if (state.Top != 2)
        {
            throw new LuaException("parameter count error");
        }
        if (state.TypeAt(1) != LuaType.Number || state.TypeAt(2) != LuaType.Number)
        {
            throw new LuaException("parameter error,not a number");
        }
        var sum = state.ToDouble(1) + state.ToDouble(2);
        state.SetTop(2);
        state.Push(sum);
        return 1;
    }

    /// <summary>
    /// Native: (transform, x, y, z) groups, each valid transform moved to its world position; a nil or destroyed
    /// transform is skipped, values after the last full group are ignored.
    /// </summary>
    public static int BatchSetPosition(LuaState state)
    {
        try
        {
            var n = state.Top;
            for (var k = 4; k <= n; k += 4)
            {
                var t = state.ToObjectOrNull<Transform>(k - 3);
                if (t is null)
                {
                    continue;
                }
                t.Position = new Vector3(state.ToSingle(k - 2), state.ToSingle(k - 1), state.ToSingle(k));
            }
            return 0;
        }
        catch (Exception e)
        {
            throw new LuaException(HOST_ERROR_PREFIX + e.Message);
        }
    }

    /// <summary>Replaces the sprite's geometry by a pie filled clockwise from the top-left corner up to <paramref name="percent"/>.</summary>
    public static Sprite SetPercentSprite(Sprite sprite, float percent)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        percent = Math.Clamp(percent, 0f, 1f);
        var a = percent * 360f;
        Vector2[] vertices;
        ushort[] indices;
        if (percent <= 0.25f)
        {
            var theta = (135f - a) * DEG_TO_RAD;
            vertices = mVertices3;
            vertices[0] = new(-1, 1);
            vertices[1] = new(1f / MathF.Tan(theta), 1);
            vertices[2] = Vector2.Zero;
            indices = mIndices3;
        }
        else if (percent <= 0.5f)
        {
            var theta = (135f - a) * DEG_TO_RAD;
            vertices = mVertices4;
            vertices[0] = new(-1, 1);
            vertices[1] = new(1, 1);
            vertices[2] = new(1, MathF.Tan(theta));
            vertices[3] = Vector2.Zero;
            indices = mIndices6;
        }
        else if (percent <= 0.75f)
        {
            var phi = (225f - a) * DEG_TO_RAD;
            vertices = mVertices5;
            vertices[0] = new(-1, 1);
            vertices[1] = new(1, 1);
            vertices[2] = new(1, -1);
            vertices[3] = new(MathF.Tan(phi), -1);
            vertices[4] = Vector2.Zero;
            indices = mIndices9;
        }
        else
        {
            var psi = (315f - a) * DEG_TO_RAD;
            vertices = mVertices6;
            vertices[0] = new(-1, 1);
            vertices[1] = new(1, 1);
            vertices[2] = new(1, -1);
            vertices[3] = new(-1, -1);
            vertices[4] = new(-1, -MathF.Tan(psi));
            vertices[5] = Vector2.Zero;
            indices = mIndices12;
        }
        var w = sprite.Rect.Width;
        var h = sprite.Rect.Height;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Rounding of tan near the square's corners can leave a vertex a hair outside the rectangle.
            var x = Math.Clamp((vertices[i].X + 1f) * 0.5f * w, 0f, w);
            var y = Math.Clamp((vertices[i].Y + 1f) * 0.5f * h, 0f, h);
            vertices[i] = new Vector2(x, y);
        }
        sprite.OverrideGeometry(vertices, indices);
        return sprite;
    }
}
