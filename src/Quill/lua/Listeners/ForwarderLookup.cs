namespace Quill.MonoEventListeners;

/// <summary>The get-or-add that gives every caller the one forwarder of its class on an object.</summary>
static class ForwarderLookup
{
    public static T GetOrAdd<T>(global::Engine.GameObject obj) where T : global::Engine.Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
