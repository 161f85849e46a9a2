namespace Quill.Engines;

/// <summary>
/// The outcome of a search (or its best line so far): the move to play in the game's move text, the score
/// from the mover's side (centipawn-like units for xiangqi and five-in-a-row, win rate in per mille for Go),
/// the principal variation starting with that move, the depth reached and the nodes visited.
/// </summary>
public sealed record SearchResult(string? Move, int Score, IReadOnlyList<string> Pv, int Depth, long Nodes)
{
    public static readonly SearchResult Empty = new(null, 0, [], 0, 0);
}
