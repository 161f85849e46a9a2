using Engine;

namespace Quill;

public static partial class GameObjectExtension
{
    /// <summary>The object's component of <paramref name="type"/>, added first when it has none.</summary>
    public static Component GetOrAddComponent(this GameObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }
}
