/*
 * Checks how transforms combine placements, change parents, order siblings, resolve paths and give
 * way to a derived transform type. Tests create objects under an EngineLoop, which supplies the
 * active scene, and read the results directly without stepping a frame, so changes must show at
 * once. Computed placements are compared through Near.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Rotation by a float angle leaves small rounding errors, so positions count as equal within
    /// 0.0001 units.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_combines_the_parents_placement()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then translation: (1, 0, 0) doubled is (2, 0, 0), a quarter turn
        // about Z makes it (0, 2, 0), and the parent's offset gives (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));

        // Reading child.Position again after a move of the parent catches a stale world matrix:
        // (0, 5, 0) plus the turned offset (0, 2, 0) is (0, 7, 0).
        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Position);

        child.Position = new Vector3(0, 5, 0);
        Near(Vector3.Zero, child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.LocalPosition = new Vector3(1, 1, 0);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), child.Position);
            // To keep a world scale of 1 under a parent scaled by 2, the local scale has to become
            // 0.5.
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), child.LocalPosition);
            // The kept local position is now read in the parent's space: 5 + 2 * 1 = 7 on X and Y.
            Near(new Vector3(7, 7, 0), child.Position);
        }
        Assert.Same(parent, child.Parent);
        // The child must leave the scene's root list when it gains a parent, so only the parent is
        // counted.
        Assert.Equal(1, SceneManager.GetActiveScene()!.RootCount);
    }

    [Fact]
    public void Sibling_order_and_path_lookup()
    {
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(b);
        var inactive = new GameObject("hidden");
        inactive.SetActive(false);
        inactive.Transform.SetParent(c);

        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.GetChildren());
        // A negative index is clamped to the front instead of failing.
        a.SetSiblingIndex(-3);
        Assert.Equal([a, b], root.GetChildren());

        Assert.Same(c, root.Find("b/c"));
        // Transform.Find reaches inactive objects, while GameObject.Find below does not return
        // "hidden".
        Assert.Same(inactive.Transform, root.Find("b/c/hidden"));
        Assert.Null(root.Find("b/x"));
        Assert.Same(c.GameObject, GameObject.Find("root/b/c"));
        Assert.Same(c.GameObject, GameObject.Find("/root/b/c"));
        Assert.Same(c.GameObject, GameObject.Find("c"));
        Assert.Null(GameObject.Find("hidden"));
        // A path given to GameObject.Find has to start at a root, with or without a leading slash.
        // A bare name such as "c" matches at any depth, but "b/c" does not.
        Assert.Null(GameObject.Find("b/c"));
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent);
        // Allowing this would close a loop, and walks up the parents or down the children would
        // not end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    public sealed class Rectangle : Transform
    {
        public float Width { get; set; }
    }

    [Fact]
    public void A_derived_transform_replaces_the_plain_one_in_place()
    {
        var parent = new GameObject("parent").Transform;
        var gameObject = new GameObject("ui");
        var plain = gameObject.Transform;
        plain.SetParent(parent);
        plain.LocalPosition = new Vector3(3, 4, 0);
        var child = new GameObject("child").Transform;
        child.SetParent(plain);

        // A GameObject has one transform, so adding a derived one takes over the parent, the
        // sibling slot, the children and the local placement. The old transform is dead
        // afterwards, and references to it must not be kept.
        var rectangle = gameObject.AddComponent<Rectangle>();

        Assert.Same(rectangle, gameObject.Transform);
        Assert.Same(parent, rectangle.Parent);
        Assert.Same(rectangle, parent.GetChild(0));
        Assert.Same(rectangle, child.Parent);
        Assert.Equal(new Vector3(3, 4, 0), rectangle.LocalPosition);
        Assert.False(plain.IsAlive);
        Assert.IsType<Rectangle>(new GameObject("direct", typeof(Rectangle)).Transform);
    }
}
