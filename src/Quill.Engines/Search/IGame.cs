namespace Quill.Engines;

/// <summary>What every game offers scripts, the same for the three engines.</summary>
public interface IGame
{
    /// <summary>Whose turn it is, by colour name.</summary>
    string Turn { get; }

    /// <summary>The position text (FEN, SGF, move list).</summary>
    string Position { get; }

    IReadOnlyList<string> History { get; }

    GameResult? Result { get; }

    bool IsSearching { get; }

    IReadOnlyList<string> LegalMoves();

    void Play(string move);

    bool Undo();

    BackgroundSearch StartSearch(SearchLimits limits, TimeProvider? time = null);
}
