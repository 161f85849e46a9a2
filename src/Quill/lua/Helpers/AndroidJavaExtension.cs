using Engine.Java;

namespace Marlow.Hall.LuaExtensions;

/// <summary>
/// The Java calls scripts need whose results the bridge cannot name (the handles' generic forms):
/// object and boolean results of classes and objects.
/// </summary>
public static class AndroidJavaExtension
{
    public static JavaObject? GetStaticObjectField(this JavaClass javaClass, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        return javaClass.GetStatic<JavaObject?>(fieldName);
    }

    /// <summary>A static method of the class returning a boolean.</summary>
    public static bool CallForBoolean(this JavaClass javaClass, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        return javaClass.CallStatic<bool>(methodName, args);
    }

    /// <summary>An instance method of the object returning an object.</summary>
    public static JavaObject? CallForObject(this JavaObject obj, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Call<JavaObject?>(methodName, args);
    }

    public static JavaObject? GetObjectField(this JavaObject obj, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Get<JavaObject?>(fieldName);
    }

    /// <summary>A static field of the object's class.</summary>
    public static JavaObject? GetStaticObjectField(this JavaObject obj, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return new JavaClass(obj.ClassName).GetStatic<JavaObject?>(fieldName);
    }
}
