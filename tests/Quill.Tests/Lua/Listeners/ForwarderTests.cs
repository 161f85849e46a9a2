/*
 * Checks that engine callbacks (lifecycle, application, transform, renderer, UI and immediate GUI)
 * reach subscribers through the listener components. Most tests subscribe from Lua, with functions
 * that append to the global table heard; the engine is then driven by stepping frames or calling
 * it directly, and Heard reads the table back as an ordered list. Pointer tests set the state of
 * mPointer first and step afterwards, because the input reaches the engine when it polls the
 * source. The expected lists are exact in most places, so both the order and the number of calls
 * matter.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Quill.MonoEventListeners;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.Lua.Listeners;

[Collection(GlobalStateCollection.NAME)]
public sealed class ForwarderTests : IDisposable
{
    readonly ScriptHost mHost = new();
    readonly PointerInput mPointer = new();

    public ForwarderTests()
    {
        Screen.SetSize(800, 600);
        mHost.Host.Engine.InputSource = mPointer;
        // The table has to exist before a callback fires, since the subscribed functions insert
        // into it without checking.
        mHost.Run("heard = {}");
    }

    public void Dispose() => mHost.Dispose();

    sealed class PointerInput : IInputSource
    {
        public Vector2 Position { get; set; }

        public bool Down { get; set; }

        /// <summary>
        /// Hands the current state to the engine, so a press and its release need a frame between
        /// them; setting Down to true and back to false without a step would go unnoticed.
        /// </summary>
        public void Poll()
        {
            Input.FeedMousePosition(Position);
            Input.FeedMouseButton(0, Down);
        }
    }

    /// <summary>
    /// Entries are joined and split with a comma, so a recorded text must not contain one. Removing
    /// empty entries makes an empty table come back as an empty array instead of one empty string.
    /// </summary>
    string[] Heard() => ((string)mHost.Run("return table.concat(heard, ',')")!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Publishes the object as the Lua global go, which the scripts of the tests look up. A second
    /// call replaces the first object.
    /// </summary>
    GameObject Scripted(string name)
    {
        var go = new GameObject(name);
        mHost.Env.SetGlobal("go", go);
        return go;
    }

    [Fact]
    public void Lifecycle_is_shared_per_object_calls_every_subscriber_and_stops_at_a_failing_one()
    {
        var go = Scripted("life");
        Assert.Same(Lifecycle.Get(go), Lifecycle.Get(go));
        mHost.Run("""
            local L = Quill.MonoEventListeners.Lifecycle
            L.Get(go):UpdateEvent("+", function(o) table.insert(heard, "a:" .. o.Name) end)
            L.Get(go):UpdateEvent("+", function(o) table.insert(heard, "b:" .. o.Name) end)
            L.Get(go):LateUpdateEvent("+", function(o) table.insert(heard, "late") end)
            L.Get(go):OnDisableEvent("+", function(o) table.insert(heard, "disable") end)
            """);
        mHost.Step(2);
        // Deactivating raises the disable event within this call, without a further frame. The two
        // frames before it give a, b and late twice, which makes seven entries in all.
        go.SetActive(false);
        Assert.Equal(["a:life", "b:life", "late", "a:life", "b:life", "late", "disable"], Heard());

        mHost.Run("""
            heard = {}
            local l = Quill.MonoEventListeners.Lifecycle.Get(go)
            l:FixedUpdateEvent("+", function() error("first broke") end)
            l:FixedUpdateEvent("+", function() table.insert(heard, "second") end)
            """);
        // The object was switched off above and has to be active again to receive fixed updates.
        // The earlier update subscribers are still attached and write into the new heard table, so
        // the check looks for the absence of one entry instead of comparing the whole list.
        go.SetActive(true);
        mHost.Step(1);
        Assert.DoesNotContain("second", Heard());
        Assert.Contains(mHost.Console.Entries, e => e.Message.Contains("first broke", StringComparison.Ordinal));
    }

    [Fact]
    public void App_forwards_focus_pause_and_quit()
    {
        Scripted("app");
        mHost.Run("""
            local a = Quill.MonoEventListeners.App.Get(go)
            a:OnApplicationFocusEvent("+", function(o, f) table.insert(heard, "focus " .. tostring(f)) end)
            a:OnApplicationPauseEvent("+", function(o, p) table.insert(heard, "pause " .. tostring(p)) end)
            a:OnApplicationQuitEvent("+", function(o) table.insert(heard, "quit " .. o.Name) end)
            """);
        // These three calls forward at once, so no frame is stepped before the list is read.
        Application.SetFocus(false);
        Application.SetPaused(true);
        Application.Quit();
        Assert.Equal(["focus false", "pause true", "quit app"], Heard());
    }

    [Fact]
    public void Transform_forwards_parent_and_children_changes()
    {
        var go = Scripted("child");
        var parent = new GameObject("parent");
        mHost.Env.SetGlobal("parent", parent);
        mHost.Run("""
            Quill.MonoEventListeners.Transform.Get(go):OnTransformParentChangedEvent("+", function(o) table.insert(heard, "parent of " .. o.Name) end)
            Quill.MonoEventListeners.Transform.Get(parent):OnTransformChildrenChangedEvent("+", function(o) table.insert(heard, "children of " .. o.Name) end)
            """);
        // One call raises both events, first on the new parent and then on the moved child, again
        // without a frame.
        go.Transform.SetParent(parent.Transform);
        Assert.Equal(["children of parent", "parent of child"], Heard());
    }

    [Fact]
    public void Renderer_forwarders_hear_a_sprite_leaving_and_entering_the_view()
    {
        mHost.Host.Engine.RenderPipeline = new RenderPipeline();
        Graphics.Device = new RecordingGraphicsDevice();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var holder = new GameObject("holder");
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // 16 pixels at 16 pixels per unit give a sprite one unit wide, so x = 100 further down
        // lies far outside a camera with an orthographic size of 3, and the origin lies inside.
        sprite.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        sprite.Transform.SetParent(holder.Transform);
        mHost.Env.SetGlobal("go", sprite.GameObject);
        mHost.Env.SetGlobal("holder", holder);
        // The listener is requested for holder but sits on its child, the object that carries the
        // renderer; asking again returns the same one. It subscribes to the invisible event alone,
        // so it adds a single entry to the four expected.
        mHost.Run("""
            local r = Quill.MonoEventListeners.Renderer.Get(go)
            r:OnBecameInvisibleEvent("+", function(o) table.insert(heard, "invisible") end)
            r:OnBecameVisibleEvent("+", function(o) table.insert(heard, "visible") end)
            local listener = Quill.RenderEventListener.Get(holder)
            assert(listener.GameObject == go and Quill.RenderEventListener.Get(holder) == listener)
            listener.BecameInvisible:AddListener(function() table.insert(heard, "listener invisible") end)
            """);
        // An object without a renderer gets null, not a new listener.
        Assert.Null(RenderEventListener.Get(new GameObject("bare")));
        mHost.Step(2);
        sprite.Transform.Position = new Vector3(100, 0, 0);
        mHost.Step(2);
        sprite.Transform.Position = Vector3.Zero;
        mHost.Step(2);
        Assert.Equal(["visible", "invisible", "listener invisible", "visible"], Heard());
    }

    [Fact]
    public void EventTriggerListener_makes_each_event_once_and_the_event_system_invokes_it()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<GraphicRaycaster>();
        var button = new GameObject("button", typeof(RectTransform));
        var rect = (RectTransform)button.Transform;
        rect.SetParent(canvasObject.Transform, false);
        // With anchors and pivot at zero, the anchored position is the lower left corner of the
        // button. It covers x 100 to 300 and y 100 to 180, so the pointer at (150, 130) hits it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(200, 80);
        button.AddComponent<Image>();
        mHost.Env.SetGlobal("go", button);
        mHost.Run("""
            local l = Quill.UI.EventTriggerListener.Get(go)
            assert(l.PointerClick == l.PointerClick and Quill.UI.EventTriggerListener.Get(go) == l)
            l.PointerClick:AddListener(function(data) table.insert(heard, "click " .. tostring(data.Button)) end)
            l.PointerDown:AddListener(function(data) table.insert(heard, "down") end)
            """);
        var listener = EventTriggerListener.Get(button);
        // An entry is made when its property is first read, so the list follows the order of
        // access in the script: click before down, although the events later fire the other way
        // round.
        Assert.Equal([EventTriggerType.PointerClick, EventTriggerType.PointerDown], listener.Triggers.Select(e => e.EventID));

        // One frame with the pointer up and away from the button, so that the press below is seen
        // as a change.
        mHost.Step();
        mPointer.Position = new Vector2(150, 130);
        mPointer.Down = true;
        mHost.Step();
        mPointer.Down = false;
        mHost.Step();
        Assert.Equal(["down", "click 0"], Heard());

        // Walks the event properties by reflection, so a newly added one is covered without
        // editing the loop, but the count of 17 must be raised. A property has to be named exactly
        // like its EventTriggerType value, or Enum.Parse throws.
        var properties = typeof(EventTriggerListener).GetProperties().Where(p => p.PropertyType == typeof(EventTrigger.TriggerEvent)).ToList();
        Assert.Equal(17, properties.Count);
        foreach (var property in properties)
        {
            var type = Enum.Parse<EventTriggerType>(property.Name);
            // The argument order matters: GetValue runs first and creates the entry for a property
            // not read before, which Single then has to find exactly once.
            Assert.Same(property.GetValue(listener), listener.Triggers.Single(e => e.EventID == type).Callback);
        }
    }

    [Fact]
    public void A_copy_of_an_EventTriggerListener_has_events_of_its_own()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<GraphicRaycaster>();
        var original = new GameObject("original", typeof(RectTransform));
        var rect = (RectTransform)original.Transform;
        rect.SetParent(canvasObject.Transform, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 80);
        original.AddComponent<Image>();
        // Subscribed before the copy is made, so that an event shared between the two would add
        // original to the list when the copy is clicked.
        EventTriggerListener.Get(original).PointerClick.AddListener(_ => mHost.Run("table.insert(heard, 'original')"));
        var copy = EngineObject.Instantiate(original, canvasObject.Transform, false);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, 0);
        mHost.Env.SetGlobal("go", copy);
        mHost.Run("Quill.UI.EventTriggerListener.Get(go).PointerClick:AddListener(function() table.insert(heard, 'copy') end)");

        Assert.Same(EventTriggerListener.Get(copy).Triggers.Single().Callback, EventTriggerListener.Get(copy).PointerClick);
        mHost.Step();
        // The copy covers x 300 to 500 and the original 0 to 200, both with y 0 to 80. So (350,
        // 40) hits just the copy, and (50, 40) further down just the original.
        mPointer.Position = new Vector2(350, 40);
        mPointer.Down = true;
        mHost.Step();
        mPointer.Down = false;
        mHost.Step();
        mPointer.Position = new Vector2(50, 40);
        mPointer.Down = true;
        mHost.Step();
        mPointer.Down = false;
        mHost.Step();
        Assert.Equal(["copy", "original"], Heard());
    }

    [Fact]
    public void UIBehaviourEventListener_hears_its_rectangle_change_size()
    {
        var go = new GameObject("panel", typeof(RectTransform));
        var listener = UIBehaviourEventListener.Get(go);
        Assert.Same(listener, UIBehaviourEventListener.Get(go));
        var changes = 0;
        listener.DimensionsChanged.AddListener(() => changes++);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(10, 20);
        // Width and height change in one assignment and count as one change, reported without a
        // frame.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void GUI_forwards_every_event_of_the_immediate_pass()
    {
        var go = new GameObject("gui");
        var heard = new List<string>();
        Quill.MonoEventListeners.GUI.Get(go).OnGUIEvent += o => heard.Add(o.Name + ":" + Engine.Event.Current!.Type);
        mHost.Step();
        // A single frame runs the immediate pass twice, first for layout and then for repaint.
        Assert.Equal(["gui:Layout", "gui:Repaint"], heard);
    }
}
