namespace Engine;

/// <summary>
/// The 32 layer names of the program. The first ones carry the usual built-in names; content names the others
/// with <see cref="SetLayerName"/> (there is no project settings file on the desktop).
/// </summary>
public static class LayerMask
{
    public const int LAYER_COUNT = 32;

    static readonly string[] mNames = CreateDefaults();
    static readonly object mLock = new();

    static string[] CreateDefaults()
    {
        var names = new string[LAYER_COUNT];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        if (layerName.Length == 0)
        {
            return -1;
        }
        lock (mLock)
        {
            return Array.IndexOf(mNames, layerName);
        }
    }

    /// <summary>The name of a layer, "" when it has none or the number is out of range.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= LAYER_COUNT)
        {
            return "";
        }
        lock (mLock)
        {
            return mNames[layer];
        }
    }

    /// <summary>Names a layer; "" removes its name. A name stays unique: giving it to another layer is refused.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LAYER_COUNT);
        ArgumentNullException.ThrowIfNull(name);
        lock (mLock)
        {
            int owner = name.Length == 0 ? -1 : Array.IndexOf(mNames, name);
            if (owner >= 0 && owner != layer)
            {
                throw new ArgumentException($"Layer {owner} is already named \"{name}\".", nameof(name));
            }
            mNames[layer] = name;
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            int layer = name is null ? -1 : NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
