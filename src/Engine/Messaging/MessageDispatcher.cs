/*
 * Finds the methods of a component's type by name through reflection, picks the one that best fits
 * the value and invokes it, component by component. The lookup result is cached per type and name,
 * empty results included, so repeated messages skip the reflection search. A cached candidate only
 * matches by name and shape; whether it can take the value is decided at each delivery.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers messages by method name to components. Candidate methods (zero or one parameter, any
/// visibility, base types included) are looked up once per component type and name.
/// </summary>
internal static class MessageDispatcher
{
    const BindingFlags METHOD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> mCandidates = new();

    /// <summary>Calls the method on every component of the object that has one; returns whether any did.</summary>
    public static bool Deliver(GameObject target, string methodName, object? value)
    {
        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            if (!component.IsAlive)
            {
                continue;
            }
            var method = Choose(component.GetType(), methodName, value);
            if (method is null)
            {
                continue;
            }
            // Set before the call, so a method that throws still counts as a receiver.
            delivered = true;
            try
            {
                // A method without parameters is called even when a value was sent; the value is
                // then dropped.
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException exception)
            {
                // Reflection wraps what the method threw, so the inner exception is logged, and
                // delivery goes on to the next component.
                Debug.LogException(exception.InnerException ?? exception, component);
            }
        }
        return delivered;
    }

    /// <summary>Whether the type has any method the name could be delivered to.</summary>
    public static bool HasCandidate(Type type, string methodName) =>
        mCandidates.GetOrAdd((type, methodName), static key => Find(key.Item1, key.Item2)).Length > 0;

    /// <summary>
    /// A non-null value prefers the first method whose parameter accepts it, with a parameterless
    /// one as fallback: given Hit() and Hit(int), 5 picks Hit(int) and "x" picks Hit(). For null,
    /// the first candidate that is parameterless or accepts null wins.
    /// </summary>
    static MethodInfo? Choose(Type type, string methodName, object? value)
    {
        var candidates = mCandidates.GetOrAdd((type, methodName), static key => Find(key.Item1, key.Item2));
        MethodInfo? withoutArgument = null;
        foreach (var method in candidates)
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                withoutArgument ??= method;
            }
            else if (Accepts(parameters[0].ParameterType, value))
            {
                if (value is not null)
                {
                    return method;
                }
                withoutArgument ??= method;
            }
        }
        return withoutArgument;
    }

    /// <summary>
    /// Null fits reference types and Nullable parameters but not plain value types, so a lone
    /// Hit(int) is not called for null.
    /// </summary>
    static bool Accepts(Type parameter, object? value) =>
        value is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(value);

    static MethodInfo[] Find(Type type, string methodName)
    {
        var found = new List<MethodInfo>();
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            // Each level is searched separately because reflection on a derived type leaves out
            // the private methods of its bases; derived methods therefore come first.
            foreach (var method in current.GetMethods(METHOD_FLAGS | BindingFlags.DeclaredOnly))
            {
                // An override shares its base definition with the method it overrides, so only the
                // most derived version is kept, while overloads and hiding methods stay as
                // separate candidates.
                if (method.Name == methodName && method.GetParameters().Length <= 1 && !method.ContainsGenericParameters
                    && !found.Exists(m => m.GetBaseDefinition() == method.GetBaseDefinition()))
                {
                    found.Add(method);
                }
            }
        }
        return [.. found];
    }
}
