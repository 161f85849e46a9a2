namespace Quill.Engines.Xiangqi;

/// <summary>
/// The five player levels: 1 and 2 pick by weighted choice among shallowly scored moves (1 forgives
/// more), 3 searches a few plies with a little variety, 4 searches about a second, 5 uses the whole time
/// limit (3 seconds unless given).
/// </summary>
internal static class Levels
{
    public static SearchLimits Defaults(int level) => level switch
    {
        1 => new SearchLimits(1, Depth: 1),
        2 => new SearchLimits(2, Depth: 2),
        3 => new SearchLimits(3, Depth: 4),
        4 => new SearchLimits(4, Seconds: 1, Depth: 10),
        5 => new SearchLimits(5, Seconds: 3),
        _ => default,
    };

    /// <summary>Score window and temperature of the weighted choice, or null when the level plays its best move.</summary>
    public static (int Window, double Temperature)? Choice(int level) => level switch
    {
        1 => (400, 150),
        2 => (150, 50),
        3 => (20, 8),
        _ => null,
    };
}
