/*
 * Checks how a Localize component finds and drives its targets, how targets and descriptors bind
 * to the localized object, and what a script target does when destroyed. A recording target writes
 * each request to a static journal, which lets the first test compare the exact order and number
 * of calls. The binding tests call IsValid and CreateTarget directly and need no frames, while the
 * start-up and destroy tests step the host to let those events happen.
 */
using Engine;
using Engine.UI;
using Quill.LuaExtensions;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Localization;

[Collection(GlobalStateCollection.NAME)]
public sealed class LocalizationTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>A target that notes each request to localize, with the object it localized for.</summary>
    sealed class RecordingTarget : LocalizeTarget<Text>
    {
        /// <summary>
        /// Static, so it is shared by all instances and outlives a test; a test that reads it must
        /// clear it first.
        /// </summary>
        public static List<string> Journal { get; } = [];

        public override void DoLocalize(Localize localize) => Journal.Add(Name + " for " + localize.Name);
    }

    sealed class RecordingDescriptor : LocalizeTargetDescriptor<RecordingTarget>
    {
        public override bool CanLocalize(Localize localize) => localize.GetComponent<Text>() is not null;
    }

    /// <summary>
    /// The child is parented before its active state is set, and callers add components afterwards.
    /// A component added to an inactive child therefore does not wake while the tree is being
    /// built.
    /// </summary>
    static GameObject Child(string name, Transform parent, bool active = true)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent);
        child.SetActive(active);
        return child;
    }

    [Fact]
    public void Localize_asks_every_active_target_below_it_once_in_hierarchy_order_when_it_starts()
    {
        RecordingTarget.Journal.Clear();
        var root = new GameObject("root");
        // Keeps Localize from starting until the whole tree is in place.
        root.SetActive(false);
        root.AddComponent<Localize>();
        var first = Child("first", root.Transform);
        first.AddComponent<RecordingTarget>();
        Child("nested", first.Transform).AddComponent<RecordingTarget>();
        Child("hidden", root.Transform, active: false).AddComponent<RecordingTarget>();
        Child("second", root.Transform).AddComponent<RecordingTarget>();
        root.SetActive(true);
        // Three frames rather than one, so that a target asked again on a later frame would show
        // up as an extra journal entry.
        mHost.Step(3);

        // The order is depth first: "nested" comes before its parent's sibling "second". The
        // inactive "hidden" is left out.
        Assert.Equal(["first for root", "nested for root", "second for root"], RecordingTarget.Journal);
        // The test never adds a Text itself; it comes along with the target, whose base is
        // LocalizeTarget<Text>.
        Assert.NotNull(first.GetComponent<Text>());
    }

    [Fact]
    public void A_target_takes_the_component_of_the_localized_object_and_drops_one_from_another_object()
    {
        var localized = new GameObject("localized");
        var localize = localized.AddComponent<Localize>();
        var own = localized.AddComponent<Image>();
        var elsewhere = new GameObject("elsewhere").AddComponent<Image>();
        var target = localized.AddComponent<ImageLocalizeTarget>();

        // Start from a reference to an Image on a different object, which IsValid must not accept
        // as it stands.
        target.Target = elsewhere;
        // IsValid also changes state: it swaps the foreign reference for the Image on the object
        // of the given Localize, and then returns true.
        Assert.True(target.IsValid(localize));
        Assert.Same(own, target.Target);

        var lone = new GameObject("lone").AddComponent<Localize>();
        target.Target = elsewhere;
        // The argument decides, not the object the target sits on. "lone" has no Image, so the
        // reference is cleared and the result is false, although "localized" still has one.
        Assert.False(target.IsValid(lone));
        Assert.Null(target.Target);
    }

    [Fact]
    public void A_descriptor_adds_its_target_type_to_the_localized_object()
    {
        var localized = new GameObject("localized");
        localized.AddComponent<Text>();
        var localize = localized.AddComponent<Localize>();
        var descriptor = new RecordingDescriptor();

        Assert.True(descriptor.CanLocalize(localize));
        var created = descriptor.CreateTarget(localize);

        // The returned target must be the very component now on the object, not a detached
        // instance.
        Assert.Same(localized.GetComponent<RecordingTarget>(), created);
        Assert.Equal(typeof(RecordingTarget), descriptor.GetTargetType());
    }

    [Fact]
    public void The_built_in_targets_name_themselves_for_the_editor()
    {
        Type[] targets = [typeof(TextLocalizeTarget), typeof(ImageLocalizeTarget), typeof(RawImageLocalizeTarget)];
        // Reads the names from the attributes by reflection, so no target has to be created. The
        // null-forgiving cast makes a type without the attribute fail the test with an exception.
        Assert.Equal(["Text", "Image", "RawImage"], targets.Select(type =>
            ((LocalizeTargetDescriptorAttribute)Attribute.GetCustomAttribute(type, typeof(LocalizeTargetDescriptorAttribute))!).Name));
    }

    [Fact]
    public void A_script_target_destroys_the_object_it_owns_with_itself()
    {
        var owned = new GameObject("owned");
        var target = new GameObject("target").AddComponent<LuaLocalizeTarget>();
        target.Injection = owned;

        // Only the component is destroyed, and "owned" is not a child of its object, so "owned"
        // can only go through the target's own clean-up. The frame after it lets the destruction
        // take effect.
        EngineObject.Destroy(target);
        mHost.Step();

        Assert.False(owned.IsAlive);
        Assert.Null(target.Injection);
    }
}
