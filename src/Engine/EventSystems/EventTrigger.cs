/*
 * Turns the event system's handler calls into a list of callbacks that scripts fill at run time.
 * The On methods each hand their event data and the matching EventTriggerType to Execute, which
 * walks Triggers and invokes the entries of that type. Because the component implements this whole
 * set of interfaces, ExecuteEvents finds a live one as a handler for them even when no entry has
 * the type, so its object ends the search up the hierarchy for scrolls, presses and drags.
 */
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Receives every event and passes each to the entries registered for its type, with the event
/// data. Scripts add entries with their own functions as the callbacks.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The event the listeners of an entry receive.</summary>
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    /// <summary>One event type and what it calls.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;

        public TriggerEvent Callback { get; } = new();
    }

    /// <summary>
    /// Entries run in list order, and several may share a type. Only ResetForCopy replaces the
    /// list; callers edit it in place.
    /// </summary>
    public List<Entry> Triggers { get; private set; } = [];

    /// <summary>Adds an entry for the type with one listener and returns it.</summary>
    public Entry AddTrigger(EventTriggerType type, Action<BaseEventData> callback)
    {
        // Checked before anything is built, so a null callback throws and leaves Triggers as it
        // was.
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new Entry { EventID = type };
        entry.Callback.AddListener(callback);
        // A type that already has an entry gets another: two calls for PointerClick run both
        // callbacks on a click, in the order added.
        Triggers.Add(entry);
        return entry;
    }

    void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Count is read again on each pass, so a callback may change the list without an exception
        // from the loop. An entry of the same type added at the end runs in this same dispatch,
        // while removing the current entry moves the next one into its index and past the loop.
        for (var i = 0; i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry.EventID == id)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // Assigned anew, not cleared: clearing would empty the original's entries too if the copy
        // still refers to the same list.
        Triggers = [];
    }
}
