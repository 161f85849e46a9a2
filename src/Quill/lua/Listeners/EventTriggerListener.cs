using Engine;
using Engine.EventSystems;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// An event trigger whose seventeen events scripts reach as properties: each event object is made on first
/// access and entered once into the trigger's list, which the event system then invokes with the event data.
/// </summary>
[LuaExport]
public sealed class EventTriggerListener : EventTrigger
{
    Dictionary<EventTriggerType, TriggerEvent> mTriggerEvents = new(4);

    public static EventTriggerListener Get(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<EventTriggerListener>() ?? gameObject.AddComponent<EventTriggerListener>();
    }

    public TriggerEvent PointerEnter => Event(EventTriggerType.PointerEnter);

    public TriggerEvent PointerExit => Event(EventTriggerType.PointerExit);

    public TriggerEvent PointerDown => Event(EventTriggerType.PointerDown);

    public TriggerEvent PointerUp => Event(EventTriggerType.PointerUp);

    public TriggerEvent PointerClick => Event(EventTriggerType.PointerClick);

    public TriggerEvent Drag => Event(EventTriggerType.Drag);

    public TriggerEvent Drop => Event(EventTriggerType.Drop);

    public TriggerEvent Scroll => Event(EventTriggerType.Scroll);

    public TriggerEvent UpdateSelected => Event(EventTriggerType.UpdateSelected);

    public TriggerEvent Select => Event(EventTriggerType.Select);

    public TriggerEvent Deselect => Event(EventTriggerType.Deselect);

    public TriggerEvent Move => Event(EventTriggerType.Move);

    public TriggerEvent InitializePotentialDrag => Event(EventTriggerType.InitializePotentialDrag);

    public TriggerEvent BeginDrag => Event(EventTriggerType.BeginDrag);

    public TriggerEvent EndDrag => Event(EventTriggerType.EndDrag);

    public TriggerEvent Submit => Event(EventTriggerType.Submit);

    public TriggerEvent Cancel => Event(EventTriggerType.Cancel);

    /// <summary>A copy starts with an empty list of entries: its events must be its own, not the original's.</summary>
    protected override void OnCopied() => mTriggerEvents = new(4);

    TriggerEvent Event(EventTriggerType type)
    {
        if (!mTriggerEvents.TryGetValue(type, out var callback))
        {
            var entry = new Entry { EventID = type };
            Triggers.Add(entry);
            callback = entry.Callback;
            mTriggerEvents.Add(type, callback);
        }
        return callback;
    }
}
