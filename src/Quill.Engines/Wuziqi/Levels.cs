namespace Quill.Engines.Wuziqi;

/// <summary>
/// The five levels. All of them take a win in one and block a five. 1 then picks by weighted choice among
/// the best-scored points; 2 also finds short VCFs and looks two plies ahead; 3 finds VCFs of 8 fours and
/// looks four plies ahead; 4 adds VCT and about a second of search; 5 uses the whole time limit (3 s unless
/// given) with the deepest threat search.
/// </summary>
internal static class Levels
{
    public static SearchLimits Defaults(int level) => level switch
    {
        1 => new SearchLimits(1, Depth: 1),
        2 => new SearchLimits(2, Depth: 2),
        3 => new SearchLimits(3, Depth: 4),
        4 => new SearchLimits(4, Seconds: 1, Depth: 8),
        5 => new SearchLimits(5, Seconds: 3),
        _ => default,
    };

    /// <summary>VCF and VCT lengths (attacker moves) searched at a level; 0 is the full-strength search without a level.</summary>
    public static (int Vcf, int Vct) Threats(int level) => level switch
    {
        1 => (0, 0),
        2 => (3, 0),
        3 => (8, 0),
        4 => (10, 3),
        _ => (12, 4),
    };

    public static (int Window, double Temperature)? Choice(int level) => level switch
    {
        1 => (400, 120),
        _ => null,
    };
}
