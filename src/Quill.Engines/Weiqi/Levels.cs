namespace Quill.Engines.Weiqi;

/// <summary>
/// The five levels by playouts: 1 (400) picks by weighted choice among the well-visited moves, 2 plays 3,000,
/// 3 plays 15,000, 4 thinks about a second, 5 the whole time limit (3 s unless given).
/// </summary>
internal static class Levels
{
    public static SearchLimits Defaults(int level) => level switch
    {
        1 => new SearchLimits(1, Nodes: 400),
        2 => new SearchLimits(2, Nodes: 3_000),
        3 => new SearchLimits(3, Nodes: 15_000),
        4 => new SearchLimits(4, Seconds: 1),
        5 => new SearchLimits(5, Seconds: 3),
        _ => default,
    };

    public static (int Window, double Temperature)? Choice(int level) => level switch
    {
        1 => (150, 50),
        _ => null,
    };
}
