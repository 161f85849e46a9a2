/*
 * Checks what Instantiate does with each kind of field when it copies an object tree. Linker holds
 * references into the tree, one outside it, collections, a number and a delegate; the test
 * compares them on the copy and the original.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    public sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public Transform? Outside;
        public Linker[] Peers = [];
        public List<Transform> Parts = [];
        public int Score;
        public Action? Clicked;

        public bool WokeWithTarget { get; private set; }

        /// <summary>
        /// True on the copy only if its references and hierarchy are in place before Awake runs.
        /// </summary>
        protected internal override void Awake() => WokeWithTarget = Target is not null && Target.Transform.Parent is not null;
    }

    [Fact]
    public void A_copy_points_inside_itself_and_keeps_outside_references()
    {
        var outside = new GameObject("outside").Transform;
        var original = new GameObject("root");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.Transform.SetParent(original.Transform);
        child.SetActive(false);
        var linker = original.AddComponent<Linker>();
        linker.Target = child;
        linker.Outside = outside;
        linker.Peers = [linker];
        // One entry inside the tree and one outside, so a single list must be both redirected and
        // kept.
        linker.Parts = [child.Transform, outside];
        linker.Score = 7;
        linker.Clicked = () => { };

        // Given a component, it copies the whole object with its children and returns the matching
        // component, here placed under outside.
        var copy = EngineObject.Instantiate(linker, outside);

        Assert.NotSame(linker, copy);
        Assert.Same(outside, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal("child", copy.Target!.Name);
        Assert.NotSame(child, copy.Target);
        Assert.Same(copy.Transform, copy.Target.Transform.Parent);
        Assert.False(copy.Target.ActiveSelf);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy, Assert.Single(copy.Peers));
        Assert.Same(linker, Assert.Single(linker.Peers));
        Assert.Equal([copy.Target.Transform, outside], copy.Parts);
        Assert.Equal([child.Transform, outside], linker.Parts);
        Assert.Equal(7, copy.Score);
        // The delegate is not carried over, while the original keeps its own.
        Assert.Null(copy.Clicked);
        Assert.NotNull(linker.Clicked);
        Assert.True(copy.WokeWithTarget);
    }
}
