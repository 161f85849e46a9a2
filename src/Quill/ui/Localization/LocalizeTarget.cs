using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Something a <see cref="Localize"/> localizes: typed by the component (or object) it changes.</summary>
[LuaExport]
public abstract class LocalizeTarget : Behaviour
{
    /// <summary>Scene data: what to do; its meaning belongs to the target type that uses it.</summary>
    public string Action { get; set; } = "";

    /// <summary>Scene data: the action's arguments.</summary>
    public string[] Args { get; set; } = [];

    /// <summary>Scene data: the object localized.</summary>
    public EngineObject? Target { get; set; }

    public abstract void DoLocalize(Localize localize);

    /// <summary>Whether there is a target to localize for <paramref name="localize"/>, taking one from its object when none is set.</summary>
    public abstract bool IsValid(Localize localize);
}

/// <summary>A localization target whose <see cref="LocalizeTarget.Target"/> is a <typeparamref name="T"/>, kept on the same object.</summary>
public abstract class LocalizeTarget<T> : LocalizeTarget where T : EngineObject
{
    public override bool IsValid(Localize localize)
    {
        ArgumentNullException.ThrowIfNull(localize);
        if (Target is Component component && component.GameObject != localize.GameObject)
        {
            Target = null;
        }
        if (Target is not { IsAlive: true })
        {
            Target = localize.GetComponent(typeof(T));
        }
        return Target is not null;
    }

    /// <summary>A target needs the component it localizes on its object.</summary>
    protected override void Awake()
    {
        if (typeof(T).IsSubclassOf(typeof(Component)) && GetComponent(typeof(T)) is null)
        {
            GameObject.AddComponent(typeof(T));
        }
    }
}
