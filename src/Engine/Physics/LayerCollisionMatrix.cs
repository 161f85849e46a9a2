namespace Engine;

/// <summary>Which pairs of the 32 object layers collide; every pair does until told otherwise.</summary>
internal sealed class LayerCollisionMatrix
{
    readonly uint[] mIgnored = new uint[LayerMask.LAYER_COUNT];

    public void Ignore(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        Set(layer1, layer2, ignore);
        Set(layer2, layer1, ignore);
    }

    public bool IsIgnored(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !Collides(layer1, layer2);
    }

    /// <summary>The unchecked form for layers that came from scene objects (always in range).</summary>
    public bool Collides(int layer1, int layer2) => (mIgnored[layer1] & (1u << layer2)) == 0;

    void Set(int row, int column, bool ignore)
    {
        if (ignore)
        {
            mIgnored[row] |= 1u << column;
        }
        else
        {
            mIgnored[row] &= ~(1u << column);
        }
    }

    static void CheckLayer(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerMask.LAYER_COUNT, name);
    }
}
