using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Reports which of its press buttons the finger is on while pressing: the pressed one at once, and each
/// one it slides onto until the release. Manages every child but the last when enabled, and others added.
/// </summary>
[LuaExport]
public class PressGroup : Behaviour
{
    readonly Dictionary<GameObject, PressButton?> mElements = [];
    readonly Action mOnDown;
    readonly Action mOnUp;
    readonly Action mOnExit;
    readonly Action<GameObject> mOnEnter;
    bool mPressing;
    Action<GameObject>? mEnterCallback;

    public PressGroup()
    {
        mOnDown = () => mPressing = true;
        mOnUp = () => mPressing = false;
        mOnExit = static () => { };
        mOnEnter = OnEnter;
    }

    /// <summary>Called with the object of the button the finger presses or slides onto.</summary>
    public Action<GameObject>? OnEnterCallback
    {
        set => mEnterCallback = value;
    }

    /// <summary>Moves the child under the group when it is elsewhere and manages the first press button in it.</summary>
    public void AddChild(GameObject child, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Transform.Parent != Transform)
        {
            child.Transform.SetParent(Transform, worldPositionStays);
        }
        if (mElements.ContainsKey(child))
        {
            return;
        }
        var button = child.GetComponentInChildren<PressButton>(includeInactive: true);
        if (button is not null)
        {
            Register(button);
        }
        mElements[child] = button;
    }

    /// <summary>Stops managing the child; it stays where it is.</summary>
    public void RemoveChild(GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (mElements.Remove(child, out var button) && button is { IsAlive: true })
        {
            Unregister(button);
        }
    }

    /// <summary>Forgets every child without unregistering their buttons, and the press.</summary>
    public void Clear()
    {
        mPressing = false;
        mElements.Clear();
    }

    protected override void OnEnable()
    {
        var children = Transform.GetChildren();
        for (var i = 0; i < children.Length - 1; i++)
        {
            AddChild(children[i].GameObject, worldPositionStays: false);
        }
    }

    void Register(PressButton button)
    {
        button.onDown.AddListener(mOnDown);
        button.onUp.AddListener(mOnUp);
        button.onExit.AddListener(mOnExit);
        button.onObjectEnter = mOnEnter;
    }

    void Unregister(PressButton button)
    {
        button.onDown.RemoveListener(mOnDown);
        button.onUp.RemoveListener(mOnUp);
        button.onExit.RemoveListener(mOnExit);
        button.onObjectEnter = null;
    }

    void OnEnter(GameObject entered)
    {
        if (mPressing)
        {
            mEnterCallback?.Invoke(entered);
        }
    }
}
