using Engine;
using Quill.Logging;

namespace Quill;

/// <summary>Moves scene objects, optionally with their descendants, to a render layer.</summary>
public static class LayerExtension
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(LayerExtension));

    /// <summary>Sets the layer named <paramref name="layerName"/>; an unknown name logs an error and changes nothing.</summary>
    public static void SetLayer(this GameObject target, string layerName, bool containChildren)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(layerName);
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            mLogger.ErrorFormat("[LayerExtension]no layer is named \"{0}\" ({1} keeps layer {2})", layerName, target.Name, target.Layer);
            return;
        }
        SetLayer(target, layer, containChildren);
    }

    /// <summary>Sets the layer by number (0 to 31), then for every descendant depth first when <paramref name="containChildren"/>.</summary>
    public static void SetLayer(this GameObject target, int layerId, bool containChildren)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(layerId);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layerId, LayerMask.LAYER_COUNT);
        target.Layer = layerId;
        if (containChildren)
        {
            SetChildren(target.Transform, layerId);
        }
    }

    static void SetChildren(Transform parent, int layer)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            child.GameObject.Layer = layer;
            SetChildren(child, layer);
        }
    }
}
