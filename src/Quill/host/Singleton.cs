using System.Reflection;
using Engine;

namespace Quill;

/// <summary>
/// Creates, caches and parents the scene-wide singleton components, driven by the
/// <see cref="SingletonAttribute"/> of their class. An instance of this component sits on the root
/// object "Singleton" to hear when the application quits.
/// </summary>
public sealed class Singleton : Behaviour
{
    const string mRootName = "Singleton";

    static readonly Dictionary<Type, Component> mComponentCache = [];
    static bool mIsShuttingDown;
    static GameObject? mRoot;

    /// <summary>True once the application has started to quit.</summary>
    public static bool IsShuttingDown => mIsShuttingDown;

    /// <summary>The root object "Singleton", created on first use (again when destroyed) and kept across scene changes.</summary>
    public static GameObject Root
    {
        get
        {
            if (!EngineObject.Exists(mRoot))
            {
                var root = new GameObject(mRootName);
                root.AddComponent<Singleton>();
                EngineObject.DontDestroyOnLoad(root);
                mRoot = root;
            }
            return mRoot!;
        }
    }

    /// <summary>Whether the cache holds an entry for <typeparamref name="T"/>, also when that component has since been destroyed.</summary>
    public static bool Exists<T>() where T : Component => mComponentCache.ContainsKey(typeof(T));

    /// <summary>The singleton component of class <typeparamref name="T"/>, created or found on first request.</summary>
    public static T Get<T>() where T : Component
    {
        var type = typeof(T);
        if (mComponentCache.TryGetValue(type, out var cached))
        {
            if (cached.IsAlive)
            {
                return (T)cached;
            }
            mComponentCache.Remove(type);
        }

        var attribute = type.GetCustomAttribute<SingletonAttribute>()
            ?? throw new ArgumentException(string.Format(null, "Can't find SingletonAttribute in {0}.", type.Name));

        T? component;
        string failure;
        if (!string.IsNullOrEmpty(attribute.PrefabPath))
        {
            component = FromPrefab<T>(attribute.PrefabPath, out failure);
        }
        else if (attribute.CreateByManual)
        {
            component = EngineObject.FindObjectOfType<T>();
            failure = string.Format(null, "Can't find {0} in gameobject hierarchy.", type.Name);
        }
        else
        {
            component = new GameObject(type.Name).AddComponent<T>();
            failure = string.Empty;
        }
        if (component is null)
        {
            throw new InvalidOperationException(failure);
        }

        if (attribute.DontDestroyOnLoad)
        {
            component.Transform.SetParent(FindOrCreate(attribute.Hierarchy));
        }
        mComponentCache[type] = component;
        return component;
    }

    static T? FromPrefab<T>(string path, out string failure) where T : Component
    {
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            failure = "Can't find prefab in '" + path + "'";
            return null;
        }
        var copy = EngineObject.Instantiate(template);
        copy.Name = typeof(T).Name;
        var component = copy.GetComponent<T>();
        failure = string.Format(null, "Can't find {0} in prefab '{1}'", typeof(T).Name, path);
        if (component is null)
        {
            // The copy is of no use without the component; leaving it would litter the scene.
            EngineObject.Destroy(copy);
        }
        return component;
    }

    static Transform FindOrCreate(string? hierarchy)
    {
        var parent = Root.Transform;
        if (string.IsNullOrEmpty(hierarchy))
        {
            return parent;
        }
        foreach (var segment in hierarchy.Split('/'))
        {
            var child = DirectChild(parent, segment);
            if (child is null)
            {
                child = new GameObject(segment).Transform;
                child.SetParent(parent);
            }
            parent = child;
        }
        return parent;
    }

    static Transform? DirectChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    protected override void OnApplicationQuit() => mIsShuttingDown = true;

    /// <summary>Forgets the cache, the root and the quit flag (a new engine run starts so).</summary>
    internal static void Reset()
    {
        mComponentCache.Clear();
        mRoot = null;
        mIsShuttingDown = false;
    }
}
