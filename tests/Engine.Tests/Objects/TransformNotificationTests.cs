/*
 * Checks which objects hear of a change in the transform hierarchy, and in what order. Each case
 * builds the same small tree with a Listener on every node, empties the shared list, makes one
 * change and compares the whole list. A repeated, missing or misplaced call therefore fails the
 * test.
 */
namespace Engine.Tests;

public sealed class TransformNotificationTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mHeard = [];

    public void Dispose() => mEngine.Dispose();

    sealed class Listener : Behaviour
    {
        public List<string>? Heard { get; set; }

        void OnTransformChildrenChanged() => Heard!.Add($"{Name}.children");

        void OnTransformParentChanged() => Heard!.Add($"{Name}.parent");
    }

    Transform Node(string name, Transform? parent = null)
    {
        var node = new GameObject(name);
        node.Transform.SetParent(parent);
        // The listener is added after SetParent, so the node's own placement cannot call it while
        // Heard is still null.
        node.AddComponent<Listener>().Heard = mHeard;
        return node.Transform;
    }

    /// <summary>Hierarchy: a, b (roots); a/moved/leaf; a/sibling.</summary>
    [Theory]
    [InlineData("to another parent", new[] { "a.children", "b.children", "moved.parent", "leaf.parent" })]
    [InlineData("to the roots", new[] { "a.children", "moved.parent", "leaf.parent" })]
    [InlineData("root under a parent", new[] { "a.children", "b.parent" })]
    [InlineData("same parent again", new string[0])]
    [InlineData("sibling order", new[] { "a.children" })]
    [InlineData("child destroyed", new[] { "a.children" })]
    public void Each_change_is_told_once_to_the_objects_it_concerns(string change, string[] expected)
    {
        var a = Node("a");
        var b = Node("b");
        var moved = Node("moved", a);
        Node("leaf", moved);
        Node("sibling", a);
        // Building the tree has already notified the parents, so those lines are dropped before
        // the change under test.
        mHeard.Clear();

        switch (change)
        {
            case "to another parent":
                moved.SetParent(b);
                break;
            case "to the roots":
                moved.Parent = null;
                break;
            case "root under a parent":
                b.SetParent(a, false);
                break;
            case "same parent again":
                moved.SetParent(a);
                break;
            case "sibling order":
                // Moved is the first of two children, so this really changes the order. Only the
                // parent hears of it.
                moved.SetAsLastSibling();
                break;
            case "child destroyed":
                EngineObject.Destroy(moved.GameObject);
                // Destroy takes effect during the frame, so a step is needed before the parent is
                // told.
                mEngine.Step(0.016f);
                break;
        }

        // The old parent hears first, then the new one, then the moved subtree from the top down.
        // Leaf is told as well, though its direct parent stays the same.
        Assert.Equal(expected, mHeard);
    }
}
