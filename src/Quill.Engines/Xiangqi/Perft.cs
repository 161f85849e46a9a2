namespace Quill.Engines.Xiangqi;

/// <summary>Counts the leaf nodes of the legal move tree, the standard check of a move generator.</summary>
public static class Perft
{
    public static long Count(Position position, int depth)
    {
        ArgumentNullException.ThrowIfNull(position);
        return depth <= 0 ? 1 : Walk(position, depth);
    }

    /// <summary>The root moves split over worker threads, each on its own copy of the position.</summary>
    public static long CountParallel(Position position, int depth)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (depth <= 1)
        {
            return Count(position, depth);
        }
        List<int> moves = position.LegalMoves();
        long total = 0;
        Parallel.ForEach(moves, () => 0L, (move, _, sum) =>
        {
            Position p = position.Clone();
            p.DoMove(move);
            return sum + Walk(p, depth - 1);
        }, sum => Interlocked.Add(ref total, sum));
        return total;
    }

    static long Walk(Position p, int depth)
    {
        Span<int> moves = stackalloc int[Position.MAX_MOVES];
        int n = p.GenerateMoves(moves);
        long nodes = 0;
        int side = p.Side;
        for (int i = 0; i < n; i++)
        {
            p.DoMove(moves[i]);
            if (!p.IsAttacked(p.KingSquare(side), side ^ 1))
            {
                nodes += depth == 1 ? 1 : Walk(p, depth - 1);
            }
            p.UndoMove();
        }
        return nodes;
    }
}
