using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Triangle indices: the two triangles of each quad (corners bottom left, top left, top right,
/// bottom right), written from a table with vector adds, and index lists moved by an offset.
/// </summary>
internal static class QuadIndices
{
    static readonly ushort[] mTable = BuildTable();

    /// <summary>Writes the triangles of <paramref name="quads"/> quads whose corners start at vertex <paramref name="firstVertex"/>.</summary>
    public static void Write(Span<ushort> target, int firstVertex, int quads) =>
        Offset(mTable.AsSpan(0, quads * 6), (ushort)firstVertex, target);

    /// <summary>Copies indices, each moved by <paramref name="offset"/>.</summary>
    public static void Offset(ReadOnlySpan<ushort> indices, ushort offset, Span<ushort> target)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && indices.Length >= Vector<ushort>.Count)
        {
            var add = new Vector<ushort>(offset);
            for (; i <= indices.Length - Vector<ushort>.Count; i += Vector<ushort>.Count)
            {
                (new Vector<ushort>(indices[i..]) + add).CopyTo(target[i..]);
            }
        }
        for (; i < indices.Length; i++)
        {
            target[i] = (ushort)(indices[i] + offset);
        }
    }

    static ushort[] BuildTable()
    {
        var quads = Mesh.MAX_VERTICES / 4;
        var table = new ushort[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var s = (ushort)(q * 4);
            var i = q * 6;
            table[i] = s;
            table[i + 1] = (ushort)(s + 1);
            table[i + 2] = (ushort)(s + 2);
            table[i + 3] = (ushort)(s + 2);
            table[i + 4] = (ushort)(s + 3);
            table[i + 5] = s;
        }
        return table;
    }
}
