/*
 * Checks how Singleton finds, creates and caches components according to their SingletonAttribute.
 * The small service classes each carry one variant of the attribute: plain, nested path, placed by
 * hand, or built from a prefab, with broken variants for the error cases. Get returns the cached
 * instance while it is alive and otherwise makes or looks up a new one. Most objects end up under
 * one shared root, which is itself recreated after destruction.
 */
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Singleton]
public sealed class PlainService : Behaviour
{
}

/// <summary>
/// The path is relative to the singleton root, and the object's own name is appended:
/// Pools/Scene/NestedService.
/// </summary>
[Singleton(Hierarchy = "Pools/Scene")]
public sealed class NestedService : Behaviour
{
}

/// <summary>
/// Get never creates this one; it only searches for an instance that already exists.
/// </summary>
[Singleton(CreateByManual = true)]
public sealed class PlacedService : Behaviour
{
}

[Singleton(PrefabPath = "tests/singleton/blur")]
public sealed class PrefabService : Behaviour
{
    /// <summary>
    /// Set to 4 on the template only, so reading 4 from the service proves it was copied from there
    /// and not freshly added.
    /// </summary>
    public int Radius;
}

[Singleton(PrefabPath = "tests/singleton/missing")]
public sealed class MissingPrefabService : Behaviour
{
}

/// <summary>
/// The prefab at this path is registered without the component, unlike the missing one, which is
/// not registered at all. The two give different errors.
/// </summary>
[Singleton(PrefabPath = "tests/singleton/empty")]
public sealed class EmptyPrefabService : Behaviour
{
}

public sealed class UnmarkedService : Behaviour
{
}

[Collection(GlobalStateCollection.NAME)]
public sealed class SingletonTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_class_without_the_mark_is_refused_and_nothing_is_cached()
    {
        var error = Assert.Throws<ArgumentException>(Singleton.Get<UnmarkedService>);
        Assert.Equal("Can't find SingletonAttribute in UnmarkedService.", error.Message);
        Assert.False(Singleton.Exists<UnmarkedService>());
    }

    [Fact]
    public void Get_creates_once_under_the_root_and_again_after_destruction()
    {
        Assert.False(Singleton.Exists<PlainService>());
        var first = Singleton.Get<PlainService>();
        Assert.Same(first, Singleton.Get<PlainService>());
        Assert.Equal("PlainService", first.Name);
        Assert.Same(Singleton.Root.Transform, first.Transform.Parent);
        Assert.Equal("Singleton", Singleton.Root.Name);

        EngineObject.Destroy(first.GameObject);
        // Destroy takes effect with the frame, so a step is needed before the object counts as
        // gone.
        mHost.Step();
        // Exists stays true for a destroyed instance, so it does not tell whether the object is
        // alive. Get does look at that and replaces the dead one.
        Assert.True(Singleton.Exists<PlainService>());
        var second = Singleton.Get<PlainService>();
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Singletons_survive_scene_changes_and_the_root_comes_back_when_destroyed()
    {
        var service = Singleton.Get<PlainService>();
        SceneManager.LoadScene(new SceneDescription("next", _ => { }));
        Assert.True(service.IsAlive);
        Assert.Same(service, Singleton.Get<PlainService>());

        var oldRoot = Singleton.Root;
        // Destroying the root takes its children along, so the service dies with it. Reading
        // Singleton.Root afterwards builds a new root.
        EngineObject.DestroyImmediate(oldRoot);
        Assert.False(service.IsAlive);
        Assert.NotSame(oldRoot, Singleton.Root);
        Assert.True(Singleton.Root.IsAlive);
    }

    [Fact]
    public void The_hierarchy_path_places_the_object_below_the_root_reusing_existing_children()
    {
        var nested = Singleton.Get<NestedService>();
        Assert.Same(nested.Transform, Singleton.Root.Transform.Find("Pools/Scene/NestedService"));
        Assert.Single(Singleton.Root.Transform.GetChildren(), t => t.GameObject.Name == "Pools");

        Singleton.Reset();
        // Asking again after a reset must leave a single object below Pools/Scene, not a second
        // copy beside the first.
        Singleton.Get<NestedService>();
        Assert.Single(Singleton.Root.Transform.Find("Pools/Scene")!.GetChildren());
    }

    [Fact]
    public void A_manually_placed_singleton_is_looked_up_and_left_where_it_is()
    {
        var error = Assert.Throws<InvalidOperationException>(Singleton.Get<PlacedService>);
        Assert.Equal("Can't find PlacedService in gameobject hierarchy.", error.Message);
        // The failed lookup leaves nothing cached, so the Get below can succeed once an instance
        // has been placed.
        Assert.False(Singleton.Exists<PlacedService>());

        var placed = new GameObject("hand placed").AddComponent<PlacedService>();
        Assert.Same(placed, Singleton.Get<PlacedService>());
        // A hand-placed object keeps its position in the hierarchy and is not moved under the
        // root.
        Assert.Null(placed.Transform.Parent);
    }

    [Fact]
    public void A_prefab_singleton_is_a_named_copy_of_the_built_in_template()
    {
        var template = GameObject.CreateTemplate("blur template");
        template.AddComponent<PrefabService>().Radius = 4;
        // Registrations are global to Resources, so the finally block removes them even when an
        // assertion fails.
        Resources.Register("tests/singleton/blur", template);
        Resources.Register("tests/singleton/empty", GameObject.CreateTemplate("empty"));
        try
        {
            var service = Singleton.Get<PrefabService>();
            Assert.Equal("PrefabService", service.Name);
            Assert.Equal(4, service.Radius);
            Assert.False(service.GameObject.IsTemplate);
            Assert.Same(Singleton.Root.Transform, service.Transform.Parent);

            Assert.Equal("Can't find prefab in 'tests/singleton/missing'", Assert.Throws<InvalidOperationException>(Singleton.Get<MissingPrefabService>).Message);
            Assert.Equal("Can't find EmptyPrefabService in prefab 'tests/singleton/empty'", Assert.Throws<InvalidOperationException>(Singleton.Get<EmptyPrefabService>).Message);
        }
        finally
        {
            Resources.Unregister("tests/singleton/blur");
            Resources.Unregister("tests/singleton/empty");
        }
    }
}
