namespace Quill.Engines;

/// <summary>
/// A finished game: the winner ("red"/"black" in xiangqi, "black"/"white" in Go and five-in-a-row, or
/// "draw"), the reason in a word ("checkmate", "stalemate", "perpetual_check", "repetition", "move_limit",
/// "score", "resign", "five", "overline", "board_full") and, for Go, the score margin for the winner.
/// </summary>
public sealed record GameResult(string Winner, string Reason, double Margin = 0);
