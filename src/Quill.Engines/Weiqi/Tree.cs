namespace Quill.Engines.Weiqi;

/// <summary>
/// One search thread's tree in flat arrays: node 0 is the root; the children of a node are consecutive.
/// Statistics are from the point of view of the player who made the node's move.
/// </summary>
internal sealed class Tree
{
    public readonly int[] Move;
    public readonly byte[] Colour;
    public readonly int[] First;
    public readonly int[] Count;
    public readonly float[] Visits;
    public readonly float[] Wins;
    public readonly float[] AmafVisits;
    public readonly float[] AmafWins;
    public int Used;

    public Tree(int capacity)
    {
        Capacity = capacity;
        Move = new int[capacity];
        Colour = new byte[capacity];
        First = new int[capacity];
        Count = new int[capacity];
        Visits = new float[capacity];
        Wins = new float[capacity];
        AmafVisits = new float[capacity];
        AmafWins = new float[capacity];
        Reset();
    }

    public int Capacity { get; }

    public void Reset()
    {
        Used = 1;
        Count[0] = 0;
        Visits[0] = Wins[0] = AmafVisits[0] = AmafWins[0] = 0;
    }

    /// <summary>Reserves <paramref name="n"/> consecutive children for <paramref name="node"/>; false when the tree is full.</summary>
    public bool Reserve(int node, int n)
    {
        if (Used + n > Capacity)
        {
            return false;
        }
        First[node] = Used;
        Used += n;
        return true;
    }

    public void Init(int child, int move, int colour, float priorVisits, float priorWins)
    {
        Move[child] = move;
        Colour[child] = (byte)colour;
        Count[child] = 0;
        Visits[child] = priorVisits;
        Wins[child] = priorWins;
        AmafVisits[child] = 0;
        AmafWins[child] = 0;
    }
}
