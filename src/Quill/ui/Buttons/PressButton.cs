using Engine;
using Engine.EventSystems;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// A button that also reports the pointer going down, up, in and out, and the object it entered, while it
/// is active and interactable. Each event is first handled as by any button.
/// </summary>
[LuaExport]
public class PressButton : Button
{
    PressEvents? mEvents;

    public UIEvent onDown => Events.Down;

    public UIEvent onUp => Events.Up;

    public UIEvent onExit => Events.Exit;

    public UIEvent onEnter => Events.Enter;

    /// <summary>Called with this button's object when the pointer enters it (set from code, not scene data).</summary>
    public Action<GameObject>? onObjectEnter { get; set; }

    /// <summary>
    /// This button's own events: a copy made by instantiating starts with events of its own, not the
    /// original's, so listeners added to one copy never hear another.
    /// </summary>
    PressEvents Events => mEvents is { } events && ReferenceEquals(events.Owner, this) ? events : mEvents = new PressEvents(this);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable())
        {
            onDown.Invoke();
            Entered();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsActive() && IsInteractable())
        {
            onUp.Invoke();
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (IsActive() && IsInteractable())
        {
            onExit.Invoke();
        }
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (IsActive() && IsInteractable())
        {
            Entered();
        }
    }

    void Entered()
    {
        onEnter.Invoke();
        onObjectEnter?.Invoke(GameObject);
    }

    sealed class PressEvents(PressButton owner)
    {
        public PressButton Owner { get; } = owner;

        public UIEvent Down { get; } = new();

        public UIEvent Up { get; } = new();

        public UIEvent Exit { get; } = new();

        public UIEvent Enter { get; } = new();
    }
}
