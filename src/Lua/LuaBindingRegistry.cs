using System.Collections;
using System.Collections.Concurrent;

namespace LuaBridge;

/// <summary>
/// Every binding known to the process, by id, full name and type, and the namespaces they live in.
/// Generated code registers its bindings when its assembly loads; scripts resolve names lazily.
/// </summary>
public static unsafe class LuaBindingRegistry
{
    private static readonly object mLock = new();
    private static readonly Dictionary<string, LuaTypeBinding> mByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, LuaTypeBinding> mByType = [];
    private static readonly HashSet<string> mNamespaces = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding?> mFound = new();
    private static readonly List<Extension> mExtensions = [];
    private static LuaTypeBinding[] mById = [];

    static LuaBindingRegistry()
    {
        PlainObject = new LuaTypeBinding(typeof(object), "System.Object");
        AddInternal(PlainObject, publishName: false);
        List = new LuaTypeBinding(typeof(IList), "System.Collections.IList");
        List.SetIndexer(&LuaCallbacks.ListGet, &LuaCallbacks.ListSet);
        List.SetLength(&LuaCallbacks.ListLength);
        List.AddGetter("Count", &LuaCallbacks.ListLength, isStatic: false);
        List.AddGetter("Length", &LuaCallbacks.ListLength, isStatic: false);
        AddInternal(List, publishName: false);
    }

    /// <summary>Tells whether a host object has been destroyed (an engine object after its destruction); such objects read as nil.</summary>
    public static Func<object, bool>? DeadCheck { get; set; }

    /// <summary>The binding of objects of types nobody exposed: they travel through scripts but show no members.</summary>
    internal static LuaTypeBinding PlainObject { get; }

    /// <summary>Arrays and lists: indexed from 0 as in .NET, with <c>#</c>, Count and Length.</summary>
    internal static LuaTypeBinding List { get; }

    public static void Register(LuaTypeBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        AddInternal(binding, publishName: true);
    }

    /// <summary>Registers a value type carried by value in userdata.</summary>
    public static void RegisterStruct<T>(LuaTypeBinding binding) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(binding);
        binding.StructSize = sizeof(T);
        binding.Box = static (s, i) => s.ToStruct<T>(i);
        binding.PushBoxed = static (s, o) => s.PushStruct((T)o);
        AddInternal(binding, publishName: true);
        StructBinding<T>.TypeId = binding.TypeId;
    }

    /// <summary>
    /// Offers a static extension method as an instance method of every binding of <paramref name="target"/> and
    /// of the types that derive from or implement it, registered before or after: <c>obj:GetOrAddComponent(T)</c>
    /// reaches <c>GameObjectExtension.GetOrAddComponent(obj, T)</c>. A member the type has of its own keeps the
    /// name. Metatables already built keep what they had, so extensions register with their assembly's bindings.
    /// </summary>
    public static void AddExtensionMethod(Type target, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int arity)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(name);
        var extension = new Extension(target, new LuaTypeBinding.Member(name, (nint)entry, arity));
        lock (mLock)
        {
            mExtensions.Add(extension);
            foreach (LuaTypeBinding binding in mById)
            {
                Apply(binding, extension);
            }
        }
    }

    private static void Apply(LuaTypeBinding binding, Extension extension)
    {
        if (!extension.Target.IsAssignableFrom(binding.Type) || binding.IsValueType && !extension.Target.IsValueType)
        {
            return;
        }
        string name = extension.Method.Name;
        if (binding.InstanceMethods.Exists(m => m.Name == name) || binding.InstanceGetters.Exists(m => m.Name == name))
        {
            return;
        }
        binding.InstanceMethods.Add(extension.Method);
    }

    internal static LuaTypeBinding ById(int id) => mById[id];

    /// <summary>The binding of an id read from memory a script could have handed in: null when no binding has it.</summary>
    internal static LuaTypeBinding? TryById(int id)
    {
        LuaTypeBinding[] byId = Volatile.Read(ref mById);
        return (uint)id < (uint)byId.Length ? byId[id] : null;
    }

    /// <summary>The .NET name of the type bound under <paramref name="id"/>, or null for an id nobody registered.</summary>
    internal static string? TypeName(int id) => TryById(id)?.Type.Name;

    /// <summary>The exported type scripts reach under <paramref name="fullName"/>, or null when no binding has that name.</summary>
    public static Type? TypeByName(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return ByName(fullName)?.Type;
    }

    internal static LuaTypeBinding? ByName(string fullName)
    {
        lock (mLock)
        {
            return mByName.GetValueOrDefault(fullName);
        }
    }

    internal static bool IsNamespace(string name)
    {
        lock (mLock)
        {
            return mNamespaces.Contains(name);
        }
    }

    /// <summary>The binding for a runtime type: its own, the nearest bound base type's, or the list binding.</summary>
    internal static LuaTypeBinding? Find(Type type) => mFound.GetOrAdd(type, static t =>
    {
        lock (mLock)
        {
            for (Type? b = t; b is not null && b != typeof(object); b = b.BaseType)
            {
                if (mByType.TryGetValue(b, out LuaTypeBinding? found))
                {
                    return found;
                }
            }
        }
        return typeof(IList).IsAssignableFrom(t) ? List : null;
    });

    internal static bool IsDead(object value) => DeadCheck is { } check && check(value);

    private static void AddInternal(LuaTypeBinding binding, bool publishName)
    {
        lock (mLock)
        {
            if (mByType.ContainsKey(binding.Type) || (publishName && mByName.ContainsKey(binding.FullName)))
            {
                return;
            }
            binding.TypeId = mById.Length;
            var grown = new LuaTypeBinding[mById.Length + 1];
            Array.Copy(mById, grown, mById.Length);
            grown[^1] = binding;
            mById = grown;
            mByType[binding.Type] = binding;
            foreach (Extension extension in mExtensions)
            {
                Apply(binding, extension);
            }
            if (publishName)
            {
                mByName[binding.FullName] = binding;
                string name = binding.FullName;
                for (int dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1))
                {
                    string prefix = name[..dot];
                    if (!mByName.ContainsKey(prefix))
                    {
                        mNamespaces.Add(prefix);
                    }
                }
            }
            mFound.Clear();
        }
    }

    private readonly record struct Extension(Type Target, LuaTypeBinding.Member Method);
}
