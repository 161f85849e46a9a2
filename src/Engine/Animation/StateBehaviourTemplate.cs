using System.Text.Json;

namespace Engine;

/// <summary>How to make one animator's instance of a state machine behaviour: its type and, from data, the values of its public members.</summary>
internal sealed class StateBehaviourTemplate
{
    static readonly JsonSerializerOptions mOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    StateBehaviourTemplate(Type type, string? members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    /// <summary>A JSON object of member values, or none.</summary>
    public string? Members { get; }

    public static StateBehaviourTemplate Of(Type type, string? members = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a state machine behaviour with a public parameterless constructor.", nameof(type));
        }
        return new StateBehaviourTemplate(type, members);
    }

    /// <summary>A new instance, its members filled from the data.</summary>
    public StateMachineBehaviour Create() => Members is null
        ? (StateMachineBehaviour)Activator.CreateInstance(Type)!
        : (StateMachineBehaviour)(JsonSerializer.Deserialize(Members, Type, mOptions) ?? Activator.CreateInstance(Type)!);
}
