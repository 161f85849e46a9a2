using Engine;

namespace Quill.UI;

/// <summary>Describes a kind of localization target: whether it applies to a <see cref="Localize"/> and how to add one.</summary>
public abstract class LocalizeTargetDescriptor
{
    public string Name { get; set; } = "";

    public int Priority { get; set; }

    public abstract bool CanLocalize(Localize localize);

    public abstract LocalizeTarget CreateTarget(Localize localize);

    public abstract Type GetTargetType();
}

/// <summary>A descriptor whose targets are <typeparamref name="T"/> components added to the localized object.</summary>
public abstract class LocalizeTargetDescriptor<T> : LocalizeTargetDescriptor where T : LocalizeTarget
{
    public override LocalizeTarget CreateTarget(Localize localize)
    {
        ArgumentNullException.ThrowIfNull(localize);
        return localize.GameObject.AddComponent<T>();
    }

    public override Type GetTargetType() => typeof(T);
}
