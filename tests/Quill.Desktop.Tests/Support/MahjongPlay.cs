using Engine;
using Engine.UI;
using Quill.LuaExtensions;

namespace Quill.Desktop.Tests;

/// <summary>
/// The hall's mahjong table played headless from a seeded wall: buttons are pressed by their listeners, the
/// player always discards the tile just drawn and passes every offer.
/// </summary>
static class MahjongPlay
{
    // Bound on the frames of a whole game: the computer players take 30 frames a step, some 300 steps at most.
    const int GAME_FRAMES = 12000;

    public static bool Shown(string name) => GameObject.Find(name) is { ActiveSelf: true };

    public static void Press(string name) => (GameObject.Find(name) ?? throw new InvalidOperationException("no " + name)).GetComponent<Button>()!.onClick.Invoke();

    public static string TextOf(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Content;

    /// <summary>What a tile shows on its face, on one line.</summary>
    public static string GlyphOf(string tile) =>
        (GameObject.Find(tile) ?? throw new InvalidOperationException("no " + tile)).Transform.Find("Glyph")!.GetComponent<Text>()!.Content.Replace("\n", "", StringComparison.Ordinal);

    /// <summary>Opens mahjong from the hall's card and deals the wall of <paramref name="seed"/>.</summary>
    public static void Open(InProcessHall hall, long seed)
    {
        Press("mahjong");
        hall.Step(2);
        LuaBehaviour.GetTable(GameObject.Find("GameScreen")!)!["seed"] = seed;
        Press("GameRestart");
    }

    /// <summary>Plays on until <paramref name="done"/> holds (checked after every frame and every press).</summary>
    public static void PlayUntil(InProcessHall hall, Func<bool> done)
    {
        for (var frame = 0; frame < GAME_FRAMES && !done(); frame++)
        {
            if (Shown("MahjongPass"))
            {
                Press("MahjongPass");
            }
            else if (TextOf("GameStatus") == "轮到你出牌")
            {
                Press("Hand" + Enumerable.Range(1, 14).Last(i => Shown("Hand" + i)));
            }
            else
            {
                hall.Step();
            }
        }
        Assert.True(done(), "not reached within " + GAME_FRAMES + " frames:\n" + string.Join('\n', hall.Lines));
    }

    /// <summary>Plays the game to its end.</summary>
    public static void PlayOut(InProcessHall hall) =>
        PlayUntil(hall, () => hall.Lines.Any(l => l.StartsWith("[Game]麻将：结束：", StringComparison.Ordinal)));
}
