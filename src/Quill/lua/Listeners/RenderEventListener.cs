using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill;

/// <summary>Forwards the visibility of a renderer to event objects that scripts add listeners to.</summary>
[LuaExport]
public sealed class RenderEventListener : Behaviour
{
    UIEvent? mBecameVisible;
    UIEvent? mBecameInvisible;

    /// <summary>
    /// The first listener on the target or below it; else the one (added when missing) on the object of the
    /// first renderer on the target or below it; null when there is no renderer at all.
    /// </summary>
    public static RenderEventListener? Get(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponentInChildren<RenderEventListener>(includeInactive: true) is { } existing)
        {
            return existing;
        }
        var renderer = target.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer is null)
        {
            return null;
        }
        return renderer.GameObject.GetComponent<RenderEventListener>() ?? renderer.GameObject.AddComponent<RenderEventListener>();
    }

    public UIEvent BecameVisible => mBecameVisible ??= new UIEvent();

    public UIEvent BecameInvisible => mBecameInvisible ??= new UIEvent();

    void OnBecameVisible() => mBecameVisible?.Invoke();

    void OnBecameInvisible() => mBecameInvisible?.Invoke();
}
