namespace Quill.Engines.Wuziqi;

/// <summary>
/// Forced wins by threats. VCF: the attacker plays only fours, the defender must block each, until a five
/// or an open four. VCT: the attacker may also play open threes; the defender answers a three at the
/// points that stop it or with fours of its own. Positions proven lost for the attacker at a given depth
/// are remembered.
/// </summary>
internal sealed class ThreatSolver
{
    readonly Board mBoard;
    readonly SearchControl? mControl;
    readonly HashSet<ulong> mFailed = [];
    readonly int[] mBuffer = new int[64 * 225];

    public ThreatSolver(Board board, SearchControl? control)
    {
        mBoard = board;
        mControl = control;
    }

    public long Nodes { get; private set; }

    public bool Aborted { get; private set; }

    /// <summary>Points where <paramref name="colour"/> would win at once.</summary>
    public int FivePoints(int colour, Span<int> into)
    {
        int n = 0;
        foreach (int p in Board.Points)
        {
            if (mBoard.IsEmpty(p) && mBoard.MakesFive(p, colour))
            {
                into[n++] = p;
                if (n == into.Length)
                {
                    break;
                }
            }
        }
        return n;
    }

    /// <summary>The shortest winning line of fours for the side to move within <paramref name="maxMoves"/> of its moves (defender replies included in the line), or null.</summary>
    public List<int>? FindVcf(int maxMoves)
    {
        // Deepening finds the shortest win; the failures remembered at each depth make the repeats cheap.
        var line = new List<int>();
        for (int depth = 1; depth <= maxMoves && !Aborted; depth++)
        {
            line.Clear();
            if (Vcf(mBoard.ToMove, depth, 0, line))
            {
                return line;
            }
        }
        return null;
    }

    /// <summary>Like <see cref="FindVcf"/> with open threes allowed for the attacker.</summary>
    public List<int>? FindVct(int maxMoves, int vcfMoves)
    {
        var line = new List<int>();
        return Vct(mBoard.ToMove, maxMoves, vcfMoves, 0, line) ? line : null;
    }

    bool Stop()
    {
        Nodes++;
        if (mControl is not null && (Nodes & 1023) == 0 && mControl.ShouldStop(Nodes))
        {
            Aborted = true;
        }
        return Aborted;
    }

    bool Vcf(int attacker, int depth, int ply, List<int> line)
    {
        if (depth <= 0 || Stop())
        {
            return false;
        }
        int defender = attacker ^ 3;
        Span<int> fives = stackalloc int[2];
        if (FivePoints(attacker, fives[..1]) == 1)
        {
            line.Add(fives[0]);
            return true;
        }
        ulong key = mBoard.Key ^ ((ulong)depth * 0x9E3779B97F4A7C15UL);
        if (mFailed.Contains(key))
        {
            return false;
        }
        int blocks = FivePoints(defender, fives);
        if (blocks >= 2)
        {
            mFailed.Add(key);
            return false;
        }
        Span<int> moves = mBuffer.AsSpan(ply * 225, 225);
        int n = 0;
        if (blocks == 1)
        {
            if (mBoard.BestThreat(fives[0], attacker) >= Threat.Four)
            {
                moves[n++] = fives[0];
            }
        }
        else
        {
            foreach (int p in Board.Points)
            {
                if (mBoard.IsEmpty(p) && mBoard.BestThreat(p, attacker) >= Threat.Four)
                {
                    moves[n++] = p;
                }
            }
        }
        Span<int> replies = stackalloc int[2];
        for (int i = 0; i < n; i++)
        {
            int m = moves[i];
            mBoard.Play(m);
            int count = FivePoints(attacker, replies);
            bool won;
            if (count >= 2)
            {
                line.Add(m);
                mBoard.Undo();
                return true;
            }
            if (count == 0)
            {
                mBoard.Undo();
                continue;
            }
            mBoard.Play(replies[0]);
            int mark = line.Count;
            line.Add(m);
            line.Add(replies[0]);
            won = Vcf(attacker, depth - 1, ply + 1, line);
            mBoard.Undo();
            mBoard.Undo();
            if (won)
            {
                return true;
            }
            line.RemoveRange(mark, line.Count - mark);
            if (Aborted)
            {
                return false;
            }
        }
        mFailed.Add(key);
        return false;
    }

    bool Vct(int attacker, int depth, int vcfDepth, int ply, List<int> line)
    {
        int mark = line.Count;
        if (Vcf(attacker, vcfDepth, ply, line))
        {
            return true;
        }
        line.RemoveRange(mark, line.Count - mark);
        if (depth <= 0 || Aborted)
        {
            return false;
        }
        int defender = attacker ^ 3;
        Span<int> fives = stackalloc int[2];
        if (FivePoints(defender, fives) > 0)
        {
            return false;
        }
        ulong key = mBoard.Key ^ ((ulong)(depth + 64) * 0xC2B2AE3D27D4EB4FUL);
        if (mFailed.Contains(key))
        {
            return false;
        }
        var threes = new List<int>();
        foreach (int p in Board.Points)
        {
            if (mBoard.IsEmpty(p) && mBoard.BestThreat(p, attacker) == Threat.OpenThree)
            {
                threes.Add(p);
            }
        }
        foreach (int m in threes)
        {
            mBoard.Play(m);
            bool refuted = false;
            foreach (int reply in Defences(m, attacker))
            {
                mBoard.Play(reply);
                int before = line.Count;
                bool won = Vct(attacker, depth - 1, vcfDepth, ply + 1, line);
                mBoard.Undo();
                line.RemoveRange(before, line.Count - before);
                if (!won)
                {
                    refuted = true;
                    break;
                }
            }
            if (!refuted && !Aborted)
            {
                // Keep the line for the defender's most natural reply: the first defence.
                int[] defences = [.. Defences(m, attacker)];
                line.Add(m);
                if (defences.Length > 0)
                {
                    line.Add(defences[0]);
                    mBoard.Play(defences[0]);
                    Vct(attacker, depth - 1, vcfDepth, ply + 1, line);
                    mBoard.Undo();
                }
                mBoard.Undo();
                return true;
            }
            mBoard.Undo();
            if (Aborted)
            {
                return false;
            }
        }
        mFailed.Add(key);
        return false;
    }

    /// <summary>The defender's answers to the three just made at <paramref name="three"/>: the points on its lines that the attacker needs, and the defender's own fours.</summary>
    List<int> Defences(int three, int attacker)
    {
        int defender = attacker ^ 3;
        var replies = new List<int>();
        for (int d = 0; d < 4; d++)
        {
            int step = Board.Directions[d];
            for (int k = -4; k <= 4; k++)
            {
                int p = three + k * step;
                if (k != 0 && Board.X(p) is >= 0 and < Board.SIZE && Board.Y(p) is >= 0 and < Board.SIZE && mBoard.IsEmpty(p)
                    && mBoard.ThreatAt(p, d, attacker) >= Threat.Four && !replies.Contains(p))
                {
                    replies.Add(p);
                }
            }
        }
        foreach (int p in Board.Points)
        {
            if (mBoard.IsEmpty(p) && mBoard.BestThreat(p, defender) >= Threat.Four && !replies.Contains(p))
            {
                replies.Add(p);
            }
        }
        return replies;
    }
}
