using Engine;
using Quill.Pooling;

namespace Quill;

/// <summary>The scripts' entry to the id-keyed scene-object pools, keyed by the template's identifier.</summary>
public static partial class GameObjectExtension
{
    /// <summary>A copy of the template, from its pool; a pool of one copy is made first when there is none.</summary>
    public static GameObject GetFromPool(this GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var manager = GameObjectPoolManager.Instance;
        var pool = manager.GetPool(template.InstanceId) ?? manager.Create(template.InstanceId, template, 1, false);
        return pool.Get();
    }

    /// <summary>Gives a copy back to its pool; ignored while the program shuts down.</summary>
    public static void ReturnToPool(this GameObject obj)
    {
        if (QuillEngine.IsShuttingDown)
        {
            return;
        }
        GameObjectPoolManager.Instance.Put(obj);
    }

    /// <summary>Makes (or replaces) the template's pool and returns its identifier.</summary>
    public static int CreatePool(this GameObject template, int initialSize)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObjectPoolManager.Instance.Create(template.InstanceId, template, initialSize, false);
        return template.InstanceId;
    }

    public static void DeletePool(this GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObjectPoolManager.Instance.DeletePool(template.InstanceId);
    }
}
