using Engine;
using Engine.EventSystems;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Passes the drag and scroll events of its object on to <see cref="Target"/> (a scroll view) as
/// messages, so that a drag that starts on a control inside the view still moves the view.
/// </summary>
[LuaExport]
public class ScrollRectEventPasser : Behaviour
{
    /// <summary>The object whose components receive the events.</summary>
    public GameObject? Target;

    EventTriggerListener? mListener;
    Action<BaseEventData>? mOnBeginDrag;
    Action<BaseEventData>? mOnEndDrag;
    Action<BaseEventData>? mOnDrag;
    Action<BaseEventData>? mOnInitializePotentialDrag;
    Action<BaseEventData>? mOnScroll;

    protected override void Awake() => mListener = EventTriggerListener.Get(GameObject);

    protected override void OnEnable()
    {
        if (mListener is not { } listener)
        {
            return;
        }
        listener.BeginDrag.AddListener(mOnBeginDrag ??= data => Pass("OnBeginDrag", data));
        listener.EndDrag.AddListener(mOnEndDrag ??= data => Pass("OnEndDrag", data));
        listener.Drag.AddListener(mOnDrag ??= data => Pass("OnDrag", data));
        listener.InitializePotentialDrag.AddListener(mOnInitializePotentialDrag ??= data => Pass("OnInitializePotentialDrag", data));
        listener.Scroll.AddListener(mOnScroll ??= data => Pass("OnScroll", data));
    }

    protected override void OnDisable()
    {
        if (mListener is not { IsAlive: true } listener || mOnBeginDrag is null)
        {
            return;
        }
        listener.BeginDrag.RemoveListener(mOnBeginDrag);
        listener.EndDrag.RemoveListener(mOnEndDrag!);
        listener.Drag.RemoveListener(mOnDrag!);
        listener.InitializePotentialDrag.RemoveListener(mOnInitializePotentialDrag!);
        listener.Scroll.RemoveListener(mOnScroll!);
    }

    void Pass(string message, BaseEventData data)
    {
        if (Target is { IsAlive: true } target)
        {
            target.SendMessage(message, data);
        }
    }
}
