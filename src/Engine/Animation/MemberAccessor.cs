/*
 * Turns a type and a member name into a pair of delegates that carry the member's value in a
 * Vector4, whatever its real type. Find is the entry: it answers GameObject and a transform's
 * Euler angles with two hand-written accessors and sends other requests through a shared cache to
 * Build. Build looks the member up by reflection, checks that its type has a float count, and
 * compiles a getter and a setter from expression trees. Parts beyond Width are zero when read and
 * ignored when written.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Reads and writes one animatable member of a type as up to four floats (a float, a vector, a
/// quaternion or a colour), through delegates compiled once per type and member, so writing a pose
/// neither reflects nor boxes.
/// </summary>
internal sealed class MemberAccessor
{
    const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;

    /// <summary>
    /// Keyed by the upper-cased name, so different spellings share one accessor. Failed lookups are
    /// stored as null too and are not searched for again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberAccessor?> mCache = new();

    static readonly ConstructorInfo mVector4 = typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!;

    MemberAccessor(string name, int width, Func<object, Vector4> get, Action<object, Vector4> set)
    {
        Name = name;
        Width = width;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    /// <summary>How many floats the member has (1 for a float, 3 for a Vector3...).</summary>
    public int Width { get; }

    public Func<object, Vector4> Get { get; }

    public Action<object, Vector4> Set { get; }

    /// <summary>The object's own active flag, animated as 0 or 1 (above 0.5 is active).</summary>
    public static readonly MemberAccessor Active = new(
        "Active",
        1,
        static target => new Vector4(((GameObject)target).ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
        static (target, value) =>
        {
            var gameObject = (GameObject)target;
            var active = value.X > 0.5f;
            // SetActive is called just on a real change, so writing the same pose again does not
            // switch the object again. A value of exactly 0.5 means inactive.
            if (gameObject.ActiveSelf != active)
            {
                gameObject.SetActive(active);
            }
        });

    /// <summary>A transform's local rotation as Euler angles in degrees (turned about z, then x, then y).</summary>
    public static readonly MemberAccessor LocalEulerAngles = new(
        "LocalEulerAngles",
        3,
        static target => new Vector4(EulerAngles.FromQuaternion(((Transform)target).LocalRotation), 0f),
        static (target, value) => ((Transform)target).LocalRotation = EulerAngles.ToQuaternion(new Vector3(value.X, value.Y, value.Z)));

    /// <summary>The accessor of <paramref name="member"/> on <paramref name="type"/>, or null when it has no animatable member of that name.</summary>
    public static MemberAccessor? Find(Type type, string member)
    {
        // A GameObject offers nothing but its active flag, under two names. The type test is
        // exact, so callers must pass typeof(GameObject) itself.
        if (type == typeof(GameObject))
        {
            return member.Equals("Active", StringComparison.OrdinalIgnoreCase) || member.Equals("IsActive", StringComparison.OrdinalIgnoreCase) ? Active : null;
        }
        if (typeof(Transform).IsAssignableFrom(type) && member.Equals("LocalEulerAngles", StringComparison.OrdinalIgnoreCase))
        {
            return LocalEulerAngles;
        }
        // Threads that race here may each run Build, but GetOrAdd hands them all the one stored
        // instance. That matters because PoseBinder uses the accessor, compared by reference, as
        // part of a dictionary key. The name is passed as an argument so the lambda captures
        // nothing; the accessor keeps the spelling of the request that built it.
        return mCache.GetOrAdd((type, member.ToUpperInvariant()), static (key, name) => Build(key.Item1, name), member);
    }

    static MemberAccessor? Build(Type type, string name)
    {
        var (memberType, access) = FindMember(type, name);
        if (memberType is null || access is null)
        {
            return null;
        }
        var width = WidthOf(memberType);
        if (width == 0)
        {
            return null;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Vector4), "value");
        // The same member expression serves as the source of the getter and the assignment target
        // of the setter; both lambdas therefore declare the same target parameter.
        var member = access(Expression.Convert(target, type));
        var get = Expression.Lambda<Func<object, Vector4>>(ToVector4(member, memberType), target).Compile();
        var set = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(member, FromVector4(value, memberType)), target, value).Compile();
        return new MemberAccessor(name, width, get, set);
    }

    /// <summary>
    /// Looks for a property that can be read and written and is no indexer, then for a field that
    /// is not readonly. A property without a setter is passed over, so a field of the same name can
    /// still match. Access is returned as a function because the instance expression does not exist
    /// yet.
    /// </summary>
    static (Type? Type, Func<Expression, MemberExpression>? Access) FindMember(Type type, string name)
    {
        var property = type.GetProperties(INSTANCE).FirstOrDefault(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
            && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod is not null && p.GetMethod is not null);
        if (property is not null)
        {
            return (property.PropertyType, instance => Expression.Property(instance, property));
        }
        var field = type.GetField(name, INSTANCE);
        if (field is not null && !field.IsInitOnly)
        {
            return (field.FieldType, instance => Expression.Field(instance, field));
        }
        return (null, null);
    }

    /// <summary>The float count of an animatable member type; 0 when the type cannot be animated.</summary>
    internal static int WidthOf(Type type) => type switch
    {
        _ when type == typeof(float) => 1,
        _ when type == typeof(Vector2) => 2,
        _ when type == typeof(Vector3) => 3,
        _ when type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) => 4,
        _ => 0,
    };

    /// <summary>
    /// Each part is its own read of the member, so the getter of a Vector3 property runs three
    /// times per call. A colour is packed as R, G, B, A into X, Y, Z, W.
    /// </summary>
    static Expression ToVector4(Expression member, Type type)
    {
        Expression Part(string name) => Expression.Field(member, name);
        var zero = Expression.Constant(0f);
        if (type == typeof(float))
        {
            return Expression.New(mVector4, member, zero, zero, zero);
        }
        if (type == typeof(Color))
        {
            return Expression.New(mVector4, Part("R"), Part("G"), Part("B"), Part("A"));
        }
        var width = WidthOf(type);
        string[] names = ["X", "Y", "Z", "W"];
        var parts = new Expression[4];
        for (var i = 0; i < 4; i++)
        {
            parts[i] = i < width ? Part(names[i]) : zero;
        }
        return Expression.New(mVector4, parts);
    }

    /// <summary>
    /// Rebuilds the whole value from its leading parts, so a write replaces every part of the
    /// member at once. The constructor must take its floats in the order in which ToVector4 packs
    /// them; a type lacking one of the right length throws here, while the accessor is being built.
    /// </summary>
    static Expression FromVector4(ParameterExpression value, Type type)
    {
        Expression Part(string name) => Expression.Field(value, name);
        if (type == typeof(float))
        {
            return Part("X");
        }
        var width = WidthOf(type);
        var arguments = new Expression[width];
        string[] names = ["X", "Y", "Z", "W"];
        for (var i = 0; i < width; i++)
        {
            arguments[i] = Part(names[i]);
        }
        var constructor = type.GetConstructor(Enumerable.Repeat(typeof(float), width).ToArray())
            ?? throw new InvalidOperationException($"{type.Name} has no constructor of {width} floats.");
        return Expression.New(constructor, arguments);
    }
}
