using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// One notification sent by name to the components of a scene object ("OnTriggerEnter" with the
/// other collider, "OnMouseDown" with nothing). Which component types receive it is found once per
/// type and the call is compiled, so a contact that lasts many steps costs no reflection and no
/// allocation; types without the method are skipped. A receiver that fails is logged and the others
/// still run.
/// </summary>
internal sealed class PhysicsMessage<TArgument> where TArgument : class
{
    const BindingFlags METHOD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly Stack<List<Component>> mSnapshots = new();

    readonly Dictionary<Type, Action<Component, TArgument?>?> mReceivers = [];

    public PhysicsMessage(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether any component of the object would receive the notification (so its data is worth building).</summary>
    public bool HasReceiver(GameObject target)
    {
        if (!IsReachable(target))
        {
            return false;
        }
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (ReceiverOf(target.ComponentAt(i).GetType()) is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls the receivers of an active, living object; components added or removed by a receiver do not disturb the walk.</summary>
    public void Send(GameObject target, TArgument? argument)
    {
        if (!HasReceiver(target))
        {
            return;
        }
        var components = mSnapshots.Count > 0 ? mSnapshots.Pop() : [];
        try
        {
            for (var i = 0; i < target.ComponentCount; i++)
            {
                components.Add(target.ComponentAt(i));
            }
            foreach (var component in components)
            {
                var receiver = ReceiverOf(component.GetType());
                if (receiver is null || !component.IsAlive || !IsReachable(target))
                {
                    continue;
                }
                try
                {
                    receiver(component, argument);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception, component);
                }
            }
        }
        finally
        {
            components.Clear();
            mSnapshots.Push(components);
        }
    }

    static bool IsReachable(GameObject target) => target.IsAlive && target.ActiveInHierarchy;

    Action<Component, TArgument?>? ReceiverOf(Type type)
    {
        if (!mReceivers.TryGetValue(type, out var receiver))
        {
            receiver = Compile(Find(type));
            mReceivers.Add(type, receiver);
        }
        return receiver;
    }

    /// <summary>The most derived method of the name that takes the argument, or else one that takes nothing.</summary>
    MethodInfo? Find(Type type)
    {
        MethodInfo? withoutArgument = null;
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(METHOD_FLAGS))
            {
                if (method.Name != Name || method.ContainsGenericParameters)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (parameters.Length == 1 && typeof(TArgument) != typeof(object) && parameters[0].ParameterType.IsAssignableFrom(typeof(TArgument)))
                {
                    return method;
                }
                if (parameters.Length == 0)
                {
                    withoutArgument ??= method;
                }
            }
        }
        return withoutArgument;
    }

    static Action<Component, TArgument?>? Compile(MethodInfo? method)
    {
        if (method is null)
        {
            return null;
        }
        var component = Expression.Parameter(typeof(Component), "component");
        var argument = Expression.Parameter(typeof(TArgument), "argument");
        var instance = Expression.Convert(component, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(argument, parameters[0].ParameterType));
        return Expression.Lambda<Action<Component, TArgument?>>(call, component, argument).Compile();
    }
}
