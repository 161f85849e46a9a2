namespace LuaBridge;

/// <summary>
/// What scripts can reach of one .NET type: native entry points per member, filled by generated code
/// (or by the bridge for its built-in kinds) and turned into metatables and class tables per environment.
/// </summary>
public sealed unsafe class LuaTypeBinding
{
    /// <summary>Arity of an entry point whose argument count varies (overloads, optional or ref/out results).</summary>
    public const int VARIADIC = -1;

    internal readonly List<Member> InstanceMethods = [];
    internal readonly List<Member> StaticMethods = [];
    internal readonly List<Member> InstanceGetters = [];
    internal readonly List<Member> InstanceSetters = [];
    internal readonly List<Member> StaticGetters = [];
    internal readonly List<Member> StaticSetters = [];
    internal readonly List<KeyValuePair<string, object>> Constants = [];
    internal readonly List<Member> Operators = [];

    public LuaTypeBinding(Type type, string fullName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fullName);
        Type = type;
        FullName = fullName;
    }

    public Type Type { get; }

    public string FullName { get; }

    public int TypeId { get; internal set; } = -1;

    public bool IsValueType => Type.IsValueType && !Type.IsEnum;

    internal Member? Constructor { get; private set; }

    internal nint IndexGet { get; private set; }

    internal nint IndexSet { get; private set; }

    internal bool IndexByString { get; private set; }

    internal nint Length { get; private set; }

    /// <summary>Bytes of a value type carried by value; 0 for other bindings.</summary>
    internal int StructSize { get; set; }

    /// <summary>Reads a value-type userdata as a boxed value (the general read path only).</summary>
    internal Func<LuaState, int, object>? Box { get; set; }

    /// <summary>Pushes a boxed value type by value (the general push path only).</summary>
    internal Action<LuaState, object>? PushBoxed { get; set; }

    public void AddMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, bool isStatic, int arity) =>
        (isStatic ? StaticMethods : InstanceMethods).Add(new Member(name, (nint)entry, arity));

    public void AddGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, bool isStatic) =>
        (isStatic ? StaticGetters : InstanceGetters).Add(new Member(name, (nint)entry, isStatic ? 0 : 1));

    public void AddSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, bool isStatic) =>
        (isStatic ? StaticSetters : InstanceSetters).Add(new Member(name, (nint)entry, isStatic ? 1 : 2));

    /// <summary>An operator as the metamethod <paramref name="metamethod"/> ("__add", "__eq"...) of the type's userdata.</summary>
    public void AddOperator(string metamethod, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int arity) =>
        Operators.Add(new Member(metamethod, (nint)entry, arity));

    /// <summary>A value placed in the class table as it is (enum members, constants).</summary>
    public void AddConstant(string name, object value) => Constants.Add(new(name, value));

    public void SetConstructor(delegate* unmanaged[Cdecl]<IntPtr, int> entry, int arity) => Constructor = new Member(".ctor", (nint)entry, arity);

    /// <summary>Indexer entries; with <paramref name="stringKeys"/> string keys that name no member reach them too.</summary>
    public void SetIndexer(delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set, bool stringKeys = false)
    {
        IndexGet = (nint)get;
        IndexSet = (nint)set;
        IndexByString = stringKeys;
    }

    public void SetLength(delegate* unmanaged[Cdecl]<IntPtr, int> entry) => Length = (nint)entry;

    internal readonly record struct Member(string Name, nint Entry, int Arity);
}
