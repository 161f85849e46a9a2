using Quill.Engines.Wuziqi;

namespace Quill.Engines.Tests.Wuziqi;

/// <summary>Builds games from the stones of each colour (black first, alternating), for fixtures drawn as lists.</summary>
internal static class Stones
{
    public static WuziqiGame Game(string black, string white, Rule rule = Rule.Freestyle)
    {
        string[] b = black.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string[] w = white.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(b.Length == w.Length || b.Length == w.Length + 1, "black has as many stones as white or one more");
        var moves = new List<string>();
        for (int i = 0; i < b.Length; i++)
        {
            moves.Add(b[i]);
            if (i < w.Length)
            {
                moves.Add(w[i]);
            }
        }
        return new WuziqiGame(rule, moves);
    }
}
