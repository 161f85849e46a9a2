namespace Quill.Engines.Wuziqi;

/// <summary>
/// The threat a stone makes along a line, looked up from the eleven cells centred on it (five each side),
/// each 0 empty, 1 own, 2 the opponent's or off the board, read as a base-3 number. Built once per rule by
/// a memoised walk: a line's threat follows from the lines one own stone fuller.
/// </summary>
internal static class Patterns
{
    public const int CELLS = 11;
    public const int CENTER = 5;
    public const int CODES = 177147;

    public static readonly int[] Pow3 = [1, 3, 9, 27, 81, 243, 729, 2187, 6561, 19683, 59049];

    static readonly Threat[][] Tables = [Build(Rule.Freestyle), Build(Rule.Standard)];

    public static Threat[] For(Rule rule) => Tables[(int)rule];

    static Threat[] Build(Rule rule)
    {
        var table = new Threat[CODES];
        var done = new bool[CODES];
        for (int code = 0; code < CODES; code++)
        {
            if (Digit(code, CENTER) == 1)
            {
                Classify(code, rule, table, done);
            }
        }
        return table;
    }

    static int Digit(int code, int i) => code / Pow3[i] % 3;

    /// <summary>Length of the run of own stones through the centre.</summary>
    static int Run(int code)
    {
        int n = 1;
        for (int i = CENTER - 1; i >= 0 && Digit(code, i) == 1; i--)
        {
            n++;
        }
        for (int i = CENTER + 1; i < CELLS && Digit(code, i) == 1; i++)
        {
            n++;
        }
        return n;
    }

    static Threat Classify(int code, Rule rule, Threat[] table, bool[] done)
    {
        if (done[code])
        {
            return table[code];
        }
        Threat result;
        int run = Run(code);
        if (run == 5 || (run > 5 && rule == Rule.Freestyle))
        {
            result = run == 5 ? Threat.Five : Threat.Overline;
        }
        else if (run > 5)
        {
            result = Threat.Overline;
        }
        else
        {
            int fivePoints = 0;
            Threat best = Threat.None;
            for (int i = 1; i < CELLS - 1; i++)
            {
                if (Digit(code, i) != 0)
                {
                    continue;
                }
                Threat next = Classify(code + Pow3[i], rule, table, done);
                if (next is Threat.Five || (next is Threat.Overline && rule == Rule.Freestyle))
                {
                    fivePoints++;
                }
                else if (next > best && next != Threat.Overline)
                {
                    best = next;
                }
            }
            if (fivePoints >= 2)
            {
                result = Threat.OpenFour;
            }
            else if (fivePoints == 1)
            {
                result = Threat.Four;
            }
            else
            {
                result = best switch
                {
                    Threat.OpenFour => Threat.OpenThree,
                    Threat.Four => Threat.Three,
                    Threat.OpenThree => Threat.Two,
                    _ => Threat.None,
                };
            }
        }
        table[code] = result;
        done[code] = true;
        return result;
    }
}
