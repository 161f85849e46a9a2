/*
 * Works in two passes over the board. The first flood-fills each empty region, gives it a number
 * and counts the distinct black and white stones on its border. The second takes each chain once,
 * looks up the regions its stones touch and marks the whole chain when all of them fail it. The
 * board is only read, and the result can be handed to GoBoard.AreaScore, which uses the same point
 * indexes.
 */
namespace Quill.Engines.Weiqi;

/// <summary>
/// Estimates the dead stones of a finished game from the empty regions: a chain is dead when every empty
/// region it touches is bordered by at least twice as many opponent stones as stones of its own colour.
/// A living group owns its eyes (regions that only it borders), so it never meets that test; a stone left
/// inside the opponent's territory does.
/// </summary>
public static class DeadStones
{
    /// <summary>
    /// Returns one flag per cell of the padded array, indexed by point and not by x and y.
    /// </summary>
    public static bool[] Estimate(GoBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        int length = board.Length;
        var region = new int[length];
        // -1 means "no region". Stones and border cells keep it, which lets the second pass skip
        // them with one test.
        Array.Fill(region, -1);
        var borders = new List<(int Black, int White)>();
        var stack = new Stack<int>();
        // Holds the stones already counted for the current region, so a stone touching it at
        // several points counts once. It is cleared per region because a stone may border more
        // than one.
        var marked = new HashSet<int>();
        for (int y = 0; y < board.Size; y++)
        {
            for (int x = 0; x < board.Size; x++)
            {
                int start = board.Point(x, y);
                if (board[start] != GoBoard.EMPTY || region[start] >= 0)
                {
                    continue;
                }
                int id = borders.Count;
                marked.Clear();
                int black = 0, white = 0;
                // Numbered before being pushed, as are the cells found below, so no cell enters
                // the stack twice.
                region[start] = id;
                stack.Push(start);
                while (stack.Count > 0)
                {
                    int p = stack.Pop();
                    foreach (int d in board.Neighbours)
                    {
                        int q = p + d;
                        int c = board[q];
                        if (c == GoBoard.EMPTY && region[q] < 0)
                        {
                            region[q] = id;
                            stack.Push(q);
                        }
                        else if (c is GoBoard.BLACK or GoBoard.WHITE && marked.Add(q))
                        {
                            if (c == GoBoard.BLACK)
                            {
                                black++;
                            }
                            else
                            {
                                white++;
                            }
                        }
                    }
                }
                // The list index equals the region number, since id was taken from Count before
                // this add.
                borders.Add((black, white));
            }
        }
        var dead = new bool[length];
        var done = new bool[length];
        for (int y = 0; y < board.Size; y++)
        {
            for (int x = 0; x < board.Size; x++)
            {
                int p = board.Point(x, y);
                int colour = board[p];
                if (colour is not (GoBoard.BLACK or GoBoard.WHITE) || done[p])
                {
                    continue;
                }
                var chain = board.Chain(p).ToList();
                bool touches = false, outnumberedEverywhere = true;
                foreach (int s in chain)
                {
                    // Marks the whole chain as handled, so its other stones are skipped when the
                    // scan reaches them.
                    done[s] = true;
                    foreach (int d in board.Neighbours)
                    {
                        int r = region[s + d];
                        if (r < 0)
                        {
                            continue;
                        }
                        touches = true;
                        (int black, int white) = borders[r];
                        int own = colour == GoBoard.BLACK ? black : white;
                        int other = colour == GoBoard.BLACK ? white : black;
                        // One region that fails the test saves the chain. With own = 3, other = 6
                        // passes and 5 does not; an eye has other = 0 and own at least 1, so it
                        // always fails.
                        outnumberedEverywhere &= other >= 2 * own;
                    }
                }
                // Without touches, a chain next to no empty region would count as dead, because
                // the flag starts out true.
                if (touches && outnumberedEverywhere)
                {
                    foreach (int s in chain)
                    {
                        dead[s] = true;
                    }
                }
            }
        }
        return dead;
    }
}
