namespace Engine.EventSystems;

/// <summary>Turns the platform's input into events; the event system on the same object runs it once per frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    EventSystem? mEventSystem;

    protected EventSystem EventSystem => mEventSystem ??= GetComponent<EventSystem>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an {nameof(EventSystems.EventSystem)} on the same object.");

    /// <summary>Reads this frame's input and sends the events.</summary>
    public abstract void Process();

    /// <summary>Whether the pointer is over an object that the last raycast found.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>Called when another module takes over or the event system stops: pending presses and hovers end.</summary>
    public virtual void DeactivateModule()
    {
    }

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (candidate.GameObject is not null)
            {
                return candidate;
            }
        }
        return default;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it entered, sparing the objects above both.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData eventData, GameObject? newEnter)
    {
        if (newEnter is null || eventData.PointerEnter is null)
        {
            // Innermost first, as the pointer leaves them.
            for (var i = eventData.Hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(eventData.Hovered[i], eventData, ExecuteEvents.PointerExitHandler);
            }
            eventData.Hovered.Clear();
            if (newEnter is null)
            {
                eventData.PointerEnter = null;
                return;
            }
        }
        if (eventData.PointerEnter == newEnter)
        {
            return;
        }
        var commonRoot = FindCommonRoot(eventData.PointerEnter, newEnter);
        if (eventData.PointerEnter is { } oldEnter)
        {
            for (Transform? t = oldEnter.Transform; t is not null && t.GameObject != commonRoot; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, eventData, ExecuteEvents.PointerExitHandler);
                eventData.Hovered.Remove(t.GameObject);
            }
        }
        eventData.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null && t.GameObject != commonRoot; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, eventData, ExecuteEvents.PointerEnterHandler);
            eventData.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? FindCommonRoot(GameObject? first, GameObject? second)
    {
        if (first is null || second is null)
        {
            return null;
        }
        for (Transform? a = first.Transform; a is not null; a = a.Parent)
        {
            for (Transform? b = second.Transform; b is not null; b = b.Parent)
            {
                if (a == b)
                {
                    return a.GameObject;
                }
            }
        }
        return null;
    }
}
