namespace Engine;

/// <summary>
/// Named sorting layers in drawing order: renderers and canvases on a later layer draw over (and
/// take pointer events before) those on an earlier one, whatever their order within the layer.
/// "Default" (id 0) always exists. A layer keeps its id when layers are inserted before it, so
/// components may hold ids; an id no layer has orders by its own number, as plain numbers did.
/// </summary>
public static class SortingLayer
{
    public const string DEFAULT = "Default";

    static readonly List<(int Id, string Name)> mLayers = [(0, DEFAULT)];
    static int mNextId = 1;

    /// <summary>The layer names, first drawn first.</summary>
    public static IReadOnlyList<string> Names => mLayers.ConvertAll(static layer => layer.Name);

    /// <summary>Adds a layer drawn over all others; returns its id.</summary>
    public static int Add(string name) => Insert(mLayers.Count, name);

    /// <summary>Adds a layer at a place in the drawing order (0: under all others); returns its id.</summary>
    public static int Insert(int index, string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("a sorting layer needs a name", nameof(name));
        }
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"a sorting layer named \"{name}\" exists already", nameof(name));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, mLayers.Count);
        var id = mNextId++;
        mLayers.Insert(index, (id, name));
        return id;
    }

    /// <summary>The id of the named layer, or -1 when there is none.</summary>
    public static int NameToID(string name)
    {
        var index = IndexOf(name);
        return index < 0 ? -1 : mLayers[index].Id;
    }

    /// <summary>The name of the layer with the id, or an empty string.</summary>
    public static string IDToName(int id)
    {
        foreach (var (layerId, name) in mLayers)
        {
            if (layerId == id)
            {
                return name;
            }
        }
        return string.Empty;
    }

    /// <summary>The layer's place in the drawing order; an id no layer has counts as its own number.</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (var i = 0; i < mLayers.Count; i++)
        {
            if (mLayers[i].Id == id)
            {
                return i;
            }
        }
        return id;
    }

    public static int GetLayerValueFromName(string name) => IndexOf(name);

    /// <summary>The id a component's layer-name setter takes: the named layer's, or -1 with an error naming the component.</summary>
    internal static int IdForName(string name, Component component, int current)
    {
        var id = NameToID(name);
        if (id < 0)
        {
            Debug.LogError($"[{component.GetType().Name}] {component.Name}: there is no sorting layer \"{name}\"; kept \"{IDToName(current)}\".", component);
        }
        return id;
    }

    /// <summary>Back to the default layer alone (a new run of the engine in the same process).</summary>
    internal static void Reset()
    {
        mLayers.Clear();
        mLayers.Add((0, DEFAULT));
        mNextId = 1;
    }

    static int IndexOf(string? name)
    {
        for (var i = 0; i < mLayers.Count; i++)
        {
            if (string.Equals(mLayers[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
