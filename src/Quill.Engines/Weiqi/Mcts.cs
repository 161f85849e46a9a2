/*
 * Searches for a move by growing one tree per thread and adding up what they found at the root.
 * Run takes trees from the pool, starts a Work thread on each, joins them, merges the root counts
 * and puts the trees back. Each round of Work goes down the tree with Select, may add children
 * with Expand, finishes the game with a Playout and credits the result with Backup. A tree is used
 * by one thread during the search, while the playout counter is shared; the root board and history
 * are read by every thread and must not change meanwhile.
 */
using System.Diagnostics;

namespace Quill.Engines.Weiqi;

/// <summary>
/// Monte-Carlo tree search with RAVE (all-moves-as-first values blended into the tree's by a weight that
/// fades with visits) and heuristic priors, over light playouts. Threads each grow their own tree from the
/// same root (root parallelism); their root statistics are added up at the end.
/// </summary>
internal sealed class Mcts
{
    /// <summary>
    /// Sets how slowly the all-moves-as-first value fades. With many such samples its weight nears
    /// 2000 / (2000 + n), so it is about half at 2,000 visits.
    /// </summary>
    const float EQUIVALENCE = 2000f;
    /// <summary>
    /// Playouts a leaf must receive, beyond its prior visits, before it gets children.
    /// </summary>
    const int EXPAND_AT = 4;
    /// <summary>
    /// Imaginary visits a new node starts with. A prior of 0.8 counts as 8 wins in 10, which real
    /// results gradually outweigh.
    /// </summary>
    const float PRIOR = 10f;

    readonly GoBoard mRoot;
    readonly double mKomi;
    readonly HashSet<ulong> mHistory;
    readonly SearchControl mControl;
    readonly int mThreads;
    long mPlayouts;

    readonly System.Collections.Concurrent.ConcurrentBag<Tree> mPool;

    public Mcts(GoBoard root, double komi, HashSet<ulong> history, SearchControl control, int threads, System.Collections.Concurrent.ConcurrentBag<Tree> pool)
    {
        mPool = pool;
        mRoot = root;
        mKomi = komi;
        mHistory = history;
        mControl = control;
        mThreads = Math.Max(1, threads);
    }

    public long Playouts => Interlocked.Read(ref mPlayouts);

    /// <summary>Root moves with their summed visits and win rates for the side to move, best first; and the first tree's principal variation.</summary>
    public (List<(int Move, float Visits, double WinRate)> Moves, List<int> Pv) Run(ulong seed)
    {
        var trees = new Tree[mThreads];
        // Each playout expands at most one node; size the trees for the playouts this search may run.
        SearchLimits limits = mControl.Limits;
        // Without a node limit, the estimate is 60,000 playouts a second, for at least one second.
        double perThread = limits.Nodes > 0 ? (double)limits.Nodes / mThreads : Math.Max(limits.Seconds, 1) * 60_000;
        int points = mRoot.Size * mRoot.Size + 1;
        // Allows one expansion per four playouts, each with a child for every point and pass. On 9
        // x 9 with 3,000 playouts and one thread that is 750 * 82 + 83 = 61,583 nodes; the upper
        // bound is 262,144.
        int capacity = (int)Math.Clamp(perThread / EXPAND_AT * points + points + 1, 4096, 1 << 18);
        var workers = new Thread[mThreads];
        for (int t = 0; t < mThreads; t++)
        {
            // The lambda would otherwise capture the loop variable itself, which may have moved on
            // before the thread reads it.
            int index = t;
            trees[t] = Take(capacity);
            // Each thread gets its own seed, since equal seeds would grow equal trees and add
            // nothing. A background thread does not keep the process alive.
            workers[t] = new Thread(() => Work(trees[index], seed + (ulong)index * 0x9E3779B97F4A7C15UL), 16 << 20) { IsBackground = true, Name = "weiqi-search" };
            workers[t].Start();
        }
        foreach (Thread w in workers)
        {
            // The trees are read without locks below, so every worker must have ended.
            w.Join();
        }
        var sum = new Dictionary<int, (float Visits, float Wins)>();
        foreach (Tree tree in trees)
        {
            for (int i = 0; i < tree.Count[0]; i++)
            {
                int c = tree.First[0] + i;
                sum.TryGetValue(tree.Move[c], out var s);
                // Prior visits are summed too: 110 visits with 60 wins and 90 with 50 give 200
                // visits and a rate of 0.55.
                sum[tree.Move[c]] = (s.Visits + tree.Visits[c], s.Wins + tree.Wins[c]);
            }
        }
        // Ordered by visits, not win rate, because a rate from few playouts may be luck.
        var moves = sum.Select(kv => (kv.Key, kv.Value.Visits, (double)(kv.Value.Wins / Math.Max(1f, kv.Value.Visits))))
            .OrderByDescending(m => m.Item2).ToList();
        List<int> pv = PrincipalVariation(trees[0]);
        foreach (Tree tree in trees)
        {
            // Returned only after the last read, as another taker may reset a pooled tree.
            mPool.Add(tree);
        }
        return (moves, pv);
    }

    /// <summary>A tree of at least <paramref name="capacity"/> nodes from the game's pool, or a new one.</summary>
    Tree Take(int capacity)
    {
        var smaller = new List<Tree>();
        Tree? found = null;
        while (mPool.TryTake(out Tree? t))
        {
            if (t.Capacity >= capacity)
            {
                found = t;
                break;
            }
            // Kept aside until the loop ends; put back at once, the same tree could be taken again
            // and again.
            smaller.Add(t);
        }
        foreach (Tree t in smaller)
        {
            mPool.Add(t);
        }
        found ??= new Tree(capacity);
        // A pooled tree still holds the nodes of its last search.
        found.Reset();
        return found;
    }

    static List<int> PrincipalVariation(Tree tree)
    {
        var pv = new List<int>();
        int node = 0;
        while (tree.Count[node] > 0 && pv.Count < 20)
        {
            int best = -1;
            for (int i = 0; i < tree.Count[node]; i++)
            {
                int c = tree.First[node] + i;
                if (best < 0 || tree.Visits[c] > tree.Visits[best])
                {
                    best = c;
                }
            }
            // Needs ten real visits on top of the prior ones; below that the line would be mostly
            // guesswork.
            if (tree.Visits[best] < PRIOR + 10)
            {
                break;
            }
            pv.Add(tree.Move[best]);
            node = best;
        }
        return pv;
    }

    void Work(Tree tree, ulong seed)
    {
        var playout = new Playout(mRoot.Size, seed);
        // The descent and the playout share this board, so Run carries on from the position the
        // tree moves reached.
        GoBoard board = playout.Board;
        var path = new int[512];
        var pathMoves = new int[512];
        var pathColours = new byte[512];
        var first = new byte[mRoot.Length];
        board.CopyFrom(mRoot);
        // The loop expands only nodes reached through Select, so the root must have its children
        // beforehand.
        Expand(tree, 0, board, isRoot: true);
        while (true)
        {
            // Counts over all threads, so a node limit applies to the whole search and not to each
            // tree.
            long done = Interlocked.Increment(ref mPlayouts);
            if (mControl.ShouldStop(done))
            {
                break;
            }
            board.CopyFrom(mRoot);
            int depth = 0;
            int node = 0;
            while (tree.Count[node] > 0 && board.Passes < 2 && depth < path.Length - 1)
            {
                node = Select(tree, node);
                board.Play(tree.Move[node]);
                path[depth] = node;
                pathMoves[depth] = tree.Move[node];
                pathColours[depth] = tree.Colour[node];
                depth++;
                // Visits reaches 14 after four playouts through the node. Once expanded, the loop
                // goes on into one of the new children; if no room was left, it ends and the
                // playout starts here.
                if (tree.Visits[node] >= PRIOR + EXPAND_AT && tree.Count[node] == 0 && board.Passes < 2)
                {
                    Expand(tree, node, board, isRoot: false);
                }
            }
            double score = board.Passes >= 2 ? board.AreaScore() - mKomi : playout.Run(mKomi);
            // A score of exactly zero counts as a win for White.
            float blackWins = score > 0 ? 1f : 0f;
            // Run was skipped if the game ended in the tree, and the playout still holds the
            // previous round's moves.
            int played = board.Passes >= 2 ? 0 : playout.Length;
            Backup(tree, path, pathMoves, pathColours, depth, playout, played, blackWins, first);
        }
    }

    int Select(Tree tree, int node)
    {
        int best = tree.First[node];
        float bestValue = float.NegativeInfinity;
        int end = tree.First[node] + tree.Count[node];
        for (int c = tree.First[node]; c < end; c++)
        {
            float n = tree.Visits[c];
            // The prior visits keep n above zero.
            float q = tree.Wins[c] / n;
            float an = tree.AmafVisits[c];
            float value = q;
            if (an > 0)
            {
                // With n = 10 and an = 100 the weight is 100 / 110.5, about 0.9; with both at
                // 2,000 it is 1/3.
                float beta = an / (n + an + n * an / EQUIVALENCE);
                value = (1 - beta) * q + beta * (tree.AmafWins[c] / an);
            }
            if (value > bestValue)
            {
                bestValue = value;
                best = c;
            }
        }
        return best;
    }

    void Expand(Tree tree, int node, GoBoard board, bool isRoot)
    {
        int colour = board.ToMove;
        int n = board.EmptyCount;
        Span<int> moves = stackalloc int[n + 1];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int p = board.EmptyAt(i);
            // Repetition of earlier game positions is tested only at the root, as it costs a board
            // copy per move.
            if (!board.IsEye(p, colour) && board.IsLegal(p, colour) && (!isRoot || !RepeatsPosition(board, p)))
            {
                moves[count++] = p;
            }
        }
        // Pass is added unconditionally, so the list is not empty even when no point can be
        // played.
        moves[count++] = GoBoard.PASS;
        if (!tree.Reserve(node, count))
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int p = moves[i];
            float prior = Prior(board, p, colour);
            tree.Init(tree.First[node] + i, p, colour, PRIOR, PRIOR * prior);
        }
        // Written last, because a count above zero is what tells the other methods that the
        // children are ready.
        Volatile.Write(ref tree.Count[node], count);
    }

    bool RepeatsPosition(GoBoard board, int p)
    {
        if (mHistory.Count == 0)
        {
            return false;
        }
        // Played on a copy, since the caller goes on using its board for the remaining moves.
        GoBoard after = board.Clone();
        after.Play(p);
        return mHistory.Contains(after.Hash);
    }

    /// <summary>A first guess of a move's worth: captures and saving chains in atari up, the edge and passing early down.</summary>
    static float Prior(GoBoard board, int p, int colour)
    {
        if (p == GoBoard.PASS)
        {
            // On 9 x 9, passing rates 0.05 while more than 27 points are empty, then 0.4.
            return board.EmptyCount > board.Size * board.Size / 3 ? 0.05f : 0.4f;
        }
        float prior = 0.5f;
        ReadOnlySpan<int> around = board.Neighbours;
        for (int i = 0; i < 4; i++)
        {
            int q = p + around[i];
            int c = board[q];
            // Colours are 1 and 2, so XOR with 3 gives the opponent. Taking the maximum makes the
            // order of neighbours irrelevant: a capture outranks a rescue.
            if (c == (colour ^ 3) && board.Liberties(q) == 1)
            {
                prior = Math.Max(prior, 0.8f);
            }
            else if (c == colour && board.Liberties(q) == 1)
            {
                prior = Math.Max(prior, 0.7f);
            }
        }
        int x = board.X(p), y = board.Y(p), edge = Math.Min(Math.Min(x, y), Math.Min(board.Size - 1 - x, board.Size - 1 - y));
        // The tests on prior keep a capture or rescue from being overwritten. An edge move at 0.35
        // can still be raised below.
        if (edge == 0 && prior <= 0.5f)
        {
            prior = 0.35f;
        }
        int last = board.LastMove;
        if (last != GoBoard.PASS && prior <= 0.5f && Math.Abs(board.X(last) - x) <= 1 && Math.Abs(board.Y(last) - y) <= 1 && Patterns.Matches(board, p))
        {
            prior = 0.65f;
        }
        else if (last != GoBoard.PASS && prior <= 0.5f && Math.Abs(board.X(last) - x) + Math.Abs(board.Y(last) - y) <= 2)
        {
            prior = 0.55f;
        }
        return prior;
    }

    /// <summary>
    /// Credits one result to the visited nodes, and to their children whose move the same colour
    /// played later in the game. Wins are stored for the colour that made the node's move.
    /// </summary>
    static void Backup(Tree tree, int[] path, int[] pathMoves, byte[] pathColours, int depth, Playout playout, int played, float blackWins, byte[] first)
    {
        // first[p] = colour that played p first from the current node on; built backwards from the end.
        Array.Clear(first);
        // Going backwards lets the earliest play on a point overwrite later ones.
        for (int i = played - 1; i >= 0; i--)
        {
            int m = playout.Moves[i];
            if (m != GoBoard.PASS)
            {
                first[m] = playout.Colours[i];
            }
        }
        // Step -1 stands for the root, which has no move to credit but whose children still need
        // their all-moves-as-first counts.
        for (int d = depth - 1; d >= -1; d--)
        {
            int node = d >= 0 ? path[d] : 0;
            if (d >= 0)
            {
                tree.Visits[node] += 1;
                tree.Wins[node] += pathColours[d] == GoBoard.BLACK ? blackWins : 1 - blackWins;
            }
            int end = tree.First[node] + tree.Count[node];
            for (int c = tree.First[node]; c < end; c++)
            {
                int m = tree.Move[c];
                // An unplayed point holds 0 and so matches neither colour.
                if (m != GoBoard.PASS && first[m] == tree.Colour[c])
                {
                    tree.AmafVisits[c] += 1;
                    tree.AmafWins[c] += tree.Colour[c] == GoBoard.BLACK ? blackWins : 1 - blackWins;
                }
            }
            // Recorded after this node's children are done, because the move came before them. For
            // Black D4, then White E5, the children of D4 see E5 but not D4, while the root's
            // children see both.
            if (d >= 0 && pathMoves[d] != GoBoard.PASS)
            {
                first[pathMoves[d]] = pathColours[d];
            }
        }
        Debug.Assert(depth >= 0);
    }
}
