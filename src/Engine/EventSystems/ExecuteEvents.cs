/*
 * Routes an event from an input module to the components that implement its handler interface.
 * Execute collects the live handlers of one object into a pooled list and calls the given functor
 * on each; the static properties supply those functors and check the type of the event data.
 * ExecuteHierarchy first picks one object with GetEventHandler, which climbs the parents until
 * CanHandleEvent says yes, and then delivers to that object alone. CanHandleEvent and Collect must
 * apply the same tests, or an object could be picked that then receives nothing.
 */
namespace Engine.EventSystems;

/// <summary>
/// Delivers an event to the handlers on an object (active, enabled components implementing the
/// handler interface) or to the first object up the hierarchy that has one. A failing handler is
/// logged and the others still run. Delivery allocates nothing once warm.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// Spare lists, empty while they lie here. A handler that sends another event from inside
    /// Execute pops or creates a second list, so nested deliveries don't overwrite each other.
    /// Nothing locks the stack, so calls have to stay on one thread.
    /// </summary>
    static readonly Stack<List<IEventSystemHandler>> mLists = new();

    /// <summary>
    /// These functors are static lambdas created once, so passing one allocates nothing. A wrong
    /// data type throws inside the functor, which Execute catches and logs for that handler instead
    /// of passing it to the caller.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidatePointer(e));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidatePointer(e));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidatePointer(e));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidatePointer(e));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidatePointer(e));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } =
        static (h, e) => h.OnInitializePotentialDrag(ValidatePointer(e));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidatePointer(e));
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, e) => h.OnDrag(ValidatePointer(e));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidatePointer(e));
    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, e) => h.OnDrop(ValidatePointer(e));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, e) => h.OnScroll(ValidatePointer(e));
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, e) => h.OnMove(ValidateAxis(e));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>Sends the event to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is not { IsAlive: true })
        {
            return false;
        }
        var handlers = mLists.Count > 0 ? mLists.Pop() : [];
        try
        {
            // The handlers are gathered before the first one runs, so they may add or remove
            // components without disturbing the loop. The liveness test happens only here: a
            // handler disabled by an earlier one still gets this event.
            Collect<T>(target, handlers);
            foreach (var handler in handlers)
            {
                try
                {
                    // The cast holds because Collect adds only components that are T. Used is not
                    // looked at between handlers, so one that uses the event doesn't stop the
                    // rest.
                    functor((T)handler, eventData);
                }
                catch (Exception exception)
                {
                    Debug.LogError($"[EventSystem] {handler.GetType().Name} on '{target.Name}' failed handling {typeof(T).Name}: {exception}", target);
                }
            }
            // Evaluated before the finally block empties the list. Handlers that threw count too,
            // so true means that there was a handler, not that it succeeded.
            return handlers.Count > 0;
        }
        finally
        {
            // Cleared before it goes back, so the pool keeps no components referenced and the next
            // user gets an empty list.
            handlers.Clear();
            mLists.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, eventData, functor) ? handler : null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is not { IsAlive: true })
        {
            return null;
        }
        // Starts with the root itself. An inactive object is passed over by CanHandleEvent, but
        // its parents are still tried.
        for (Transform? current = root.Transform; current is not null; current = current.Parent)
        {
            if (CanHandleEvent<T>(current.GameObject))
            {
                return current.GameObject;
            }
        }
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (target is not { IsAlive: true, ActiveInHierarchy: true })
        {
            return false;
        }
        for (var i = 0; i < target.ComponentCount; i++)
        {
            // Same conditions as Collect, but it stops at the first match and needs no list.
            if (target.ComponentAt(i) is T && IsLive(target.ComponentAt(i)))
            {
                return true;
            }
        }
        return false;
    }

    static void Collect<T>(GameObject target, List<IEventSystemHandler> handlers) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < target.ComponentCount; i++)
        {
            var component = target.ComponentAt(i);
            if (component is T handler && IsLive(component))
            {
                handlers.Add(handler);
            }
        }
    }

    /// <summary>
    /// A component that isn't a Behaviour is not asked whether it is enabled; being alive is
    /// enough.
    /// </summary>
    static bool IsLive(Component component) => component.IsAlive && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    static PointerEventData ValidatePointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException($"A pointer event needs {nameof(PointerEventData)}, not {data.GetType().Name}.", nameof(data));

    static AxisEventData ValidateAxis(BaseEventData data) =>
        data as AxisEventData ?? throw new ArgumentException($"A move event needs {nameof(AxisEventData)}, not {data.GetType().Name}.", nameof(data));
}
