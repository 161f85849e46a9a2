/*
 * Plays five in a row, Chinese chess, Go and mahjong through the hall's real screens. Play opens a
 * game by clicking its card inside window.Run and hands the running hall to the test, which clicks
 * named objects and reads texts, sprites and log lines back. Computer moves take an unknown number
 * of frames, so AwaitAnswer and AwaitTurn step the hall until the log or the status text shows the
 * result, up to ANSWER_FRAMES. The board tests end in ReturnToHall, which checks that the game
 * view is gone. Object names, status texts and log wording are thus a contract between the game
 * scripts and these tests.
 */
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;
using Marlow.Hall;
using Quill.LuaExtensions;

namespace Quill.Desktop.Tests;

/// <summary>
/// The hall's games in a real window against their engines: opened from the hall's cards, played by injected
/// clicks, the computer's answer arriving over stepped frames while the window keeps drawing.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class GameWindowTests(HiddenWindow window) : IDisposable
{
    // A generous bound on the frames a search at the default level takes; a fast machine needs a few.
    const int ANSWER_FRAMES = 1200;

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    static string TextOf(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// An empty point still has its Glyph child, with an empty text, so "" means no piece; a wrong
    /// square name fails with a null reference instead.
    /// </summary>
    static string GlyphAt(string square) => GameObject.Find(square)!.Transform.Find("Glyph")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Null means that the point holds no stone.
    /// </summary>
    static Sprite? SpriteAt(string point) => GameObject.Find(point)!.GetComponent<Image>()!.Sprite;

    /// <summary>Steps until the computer has answered; returns its move.</summary>
    static string AwaitAnswer(InProcessHall hall, string game)
    {
        var prefix = "[Game]" + game + "：电脑走 ";
        for (var frame = 0; frame < ANSWER_FRAMES; frame++)
        {
            // The log keeps growing and the first match wins, so a second call in the same hall
            // would return the first answer again. For "[Game]五子棋：电脑走 g7" the result is "g7".
            if (hall.Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line)
            {
                return line[prefix.Length..];
            }
            hall.Step();
        }
        throw new InvalidOperationException("no answer within " + ANSWER_FRAMES + " frames:\n" + string.Join('\n', hall.Lines));
    }

    /// <summary>Starts the hall in the window, opens a game by its card and plays it.</summary>
    void Play(string card, Action<InProcessHall> game) => window.Run(() =>
    {
        // The hall is disposed when the delegate ends, also after a failed assertion, which
        // matters because only one can exist at a time.
        using var hall = new InProcessHall(mSandbox, window.Window);
        hall.Step(2);
        WindowInput.Click(hall, card);
        game(hall);
    });

    static GameLuaModule? OpenGameView() => ((DynamicLuaModule)Bootstrap.Instance!.LuaModule).Game;

    /// <summary>Leaves the game by its button (or Escape) and checks the hall is back with no game view open.</summary>
    static void ReturnToHall(InProcessHall hall, string game, bool byEscape = false)
    {
        if (byEscape)
        {
            // The key is held for one frame; the step after the branch then runs with it released.
            Engine.Raylib.InputAutomation.SetKey(KeyCode.Escape, true);
            hall.Step();
            Engine.Raylib.InputAutomation.SetKey(KeyCode.Escape, false);
        }
        else
        {
            WindowInput.Click(hall, "GameBack");
        }
        hall.Step();
        Assert.Null(GameObject.Find("GameScreen"));
        Assert.Null(OpenGameView());
        Assert.Contains("[Game]" + game + "：返回大厅", hall.Lines);
        Assert.NotNull(GameObject.Find("Reload"));
    }

    [DisplayFact]
    public void Five_in_a_row_answers_a_stone_refuses_an_occupied_point_takes_back_the_pair_and_returns_to_the_hall()
    {
        Play("wuziqi", hall =>
        {
            Assert.Equal("wuziqi", OpenGameView()?.Name);
            Assert.Equal("轮到你", TextOf("GameStatus"));

            WindowInput.Click(hall, "h8");
            Assert.Equal("stone_black", SpriteAt("h8")?.Name);
            var answer = AwaitAnswer(hall, "五子棋");
            Assert.Equal("stone_white", SpriteAt(answer)?.Name);
            Assert.Equal("轮到你", TextOf("GameStatus"));
            // The count covers both sides: the player's stone is move 1 and the answer is move 2.
            Assert.Equal("第 2 手 · 上一手 " + answer, TextOf("GameInfo"));

            WindowInput.Click(hall, "h8");
            Assert.Contains("[Game]五子棋：不能这样走 h8", hall.Lines);
            Assert.Equal("不能这样走", TextOf("GameHint"));
            Assert.Equal("第 2 手 · 上一手 " + answer, TextOf("GameInfo"));

            // One undo removes the answer together with the player's stone, so the count goes from
            // 2 to 0 and the player is to move again.
            WindowInput.Click(hall, "GameUndo");
            Assert.Null(SpriteAt("h8"));
            Assert.Null(SpriteAt(answer));
            Assert.Equal("第 0 手", TextOf("GameInfo"));
            Assert.Equal("轮到你", TextOf("GameStatus"));

            ReturnToHall(hall, "五子棋");
        });
    }

    [DisplayFact]
    public void Chinese_chess_selects_a_piece_refuses_an_illegal_move_plays_a_legal_one_and_the_computer_answers()
    {
        Play("xiangqi", hall =>
        {
            Assert.Equal("炮", GlyphAt("h2"));

            WindowInput.Click(hall, "h2");
            var selected = GameObject.Find("Selected")!;
            Assert.True(selected.ActiveSelf);
            // The marker is a separate object placed over the chosen piece, so equal anchored
            // positions show that it marks h2.
            Assert.Equal(((RectTransform)GameObject.Find("h2")!.Transform).AnchoredPosition, ((RectTransform)selected.Transform).AnchoredPosition);

            // A cannon moves along lines only.
            WindowInput.Click(hall, "g4");
            Assert.Contains("[Game]中国象棋：不能这样走 h2g4", hall.Lines);
            Assert.Equal("不能这样走", TextOf("GameHint"));
            Assert.Equal("轮到你", TextOf("GameStatus"));
            Assert.Equal("第 0 手", TextOf("GameInfo"));

            WindowInput.Click(hall, "e2");
            Assert.Contains("[Game]中国象棋：你走 h2e2", hall.Lines);
            // The notation counts files from the player's right, where i is 1: h is file 2 and e
            // is file 5, so h2e2 reads as cannon on two, sideways to five.
            Assert.Equal("第 1 手 · 上一手 炮二平五", TextOf("GameInfo"));
            Assert.Equal("炮", GlyphAt("e2"));
            Assert.Equal("", GlyphAt("h2"));
            var answer = AwaitAnswer(hall, "中国象棋");
            // The answer is two squares in a row. With "h9g7", h9 must now be empty and g7 must
            // hold a piece.
            Assert.Equal("", GlyphAt(answer[..2]));
            Assert.NotEqual("", GlyphAt(answer[2..]));
            Assert.Equal("轮到你", TextOf("GameStatus"));

            ReturnToHall(hall, "中国象棋");
        });
    }

    [DisplayFact]
    public void Go_answers_a_stone_and_a_pass_and_takes_back_the_pair()
    {
        Play("weiqi", hall =>
        {

            WindowInput.Click(hall, "E5");
            Assert.Equal("stone_black", SpriteAt("E5")?.Name);
            var answer = AwaitAnswer(hall, "围棋");
            Assert.Equal("stone_white", SpriteAt(answer)?.Name);
            Assert.Equal("提子  黑 0 · 白 0", TextOf("GameHint"));

            WindowInput.Click(hall, "GamePass");
            Assert.Contains("[Game]围棋：你走 pass", hall.Lines);
            // A pass counts as a move: stone, answer, pass makes 3. Undo then lands on move 2,
            // with the computer's first answer as the last move.
            Assert.Equal("第 3 手 · 上一手 停一手", TextOf("GameInfo"));
            WindowInput.Click(hall, "GameUndo");
            Assert.Equal("第 2 手 · 上一手 " + answer, TextOf("GameInfo"));
            Assert.Equal("轮到你", TextOf("GameStatus"));

            ReturnToHall(hall, "围棋", byEscape: true);
        });
    }
    /// <summary>Steps until the player's turn comes back, passing on any offer to pung or win a discard.</summary>
    static void AwaitTurn(InProcessHall hall)
    {
        for (var frame = 0; frame < ANSWER_FRAMES; frame++)
        {
            // Stepping comes before the checks, so they look at a frame drawn after the caller's
            // discard. An open offer holds the game up until it is answered, hence the click on
            // pass.
            hall.Step();
            if (Shown("MahjongPass"))
            {
                WindowInput.Click(hall, "MahjongPass");
            }
            if (TextOf("GameStatus") == "轮到你出牌")
            {
                return;
            }
        }
        throw new InvalidOperationException("the turn did not come back within " + ANSWER_FRAMES + " frames:\n" + string.Join('\n', hall.Lines));
    }

    /// <summary>
    /// False both for an object that does not exist and for one that is inactive.
    /// </summary>
    static bool Shown(string name) => GameObject.Find(name) is { ActiveSelf: true };

    /// <summary>
    /// Counts the shown objects among prefix1 to prefix{most}; "Hand" with 14 looks at Hand1 to
    /// Hand14.
    /// </summary>
    static int ShownTiles(string prefix, int most) => Enumerable.Range(1, most).Count(i => Shown(prefix + i));

    /// <summary>
    /// Line breaks inside the tile's glyph text are dropped so that it can be compared with the
    /// one-line name in the log.
    /// </summary>
    static string TileAt(string name) => GameObject.Find(name)!.Transform.Find("Glyph")!.GetComponent<Text>()!.Content.Replace("\n", "", StringComparison.Ordinal);

    // A wall where 下家 answers the player's first discard with 发, of which the player holds two.
    const long PUNG_SEED = 67;

    [DisplayFact]
    public void Mahjong_deals_a_seeded_wall_takes_a_discard_by_click_offers_a_pung_and_gives_the_turn_back()
    {
        Play("mahjong", hall =>
        {
            Assert.Equal("mahjong", OpenGameView()?.Name);
            // The seed goes into the screen's Lua table first and the restart then deals from it;
            // the wall dealt on opening the game is discarded.
            LuaBehaviour.GetTable(GameObject.Find("GameScreen")!)!["seed"] = PUNG_SEED;
            WindowInput.Click(hall, "GameRestart");
            Assert.Equal("轮到你出牌", TextOf("GameStatus"));
            // A set of 136 tiles less four hands of 13 and the player's drawn tile leaves 83.
            Assert.Equal("第 1 巡 · 余 83 张", TextOf("GameInfo"));
            Assert.Equal(14, ShownTiles("Hand", 14));
            Assert.Equal("对家 13 张", TextOf("MahjongCount3"));

            // The drawn tile stands apart at the end of the hand.
            var drawn = TileAt("Hand14");
            WindowInput.Click(hall, "Hand14");
            Assert.Contains("[Game]麻将：你打 " + drawn, hall.Lines);
            Assert.Equal(13, ShownTiles("Hand", 14));
            Assert.Equal("电脑思考中…", TextOf("GameStatus"));
            Assert.Equal(drawn, TileAt("Discard1_1"));

            // Clicks on the hand while the computer players play are not taken.
            WindowInput.Click(hall, "Hand1");
            Assert.Single(hall.Lines, l => l.StartsWith("[Game]麻将：你打 ", StringComparison.Ordinal));

            // Running out of frames does not throw here; the assertions that follow fail instead.
            for (var frame = 0; frame < ANSWER_FRAMES && !Shown("MahjongPung"); frame++)
            {
                hall.Step();
            }
            Assert.Contains("[Game]麻将：下家打 发", hall.Lines);
            Assert.Equal("碰、胡还是过？", TextOf("GameStatus"));
            Assert.True(Shown("MahjongPass"));
            // The status text names winning in any case, so the button is what tells whether a win
            // is on offer.
            Assert.False(Shown("MahjongWin"));

            WindowInput.Click(hall, "MahjongPung");
            Assert.Contains("[Game]麻将：你碰 发", hall.Lines);
            Assert.Equal(["发", "发", "发"], Enumerable.Range(1, 3).Select(i => TileAt("Meld1_" + i)));
            // Two tiles of the hand join the claimed one in the meld, which leaves 13 - 2 = 11.
            Assert.Equal(11, ShownTiles("Hand", 14));
            // The claimed tile leaves the pile of the player who discarded it.
            Assert.False(Shown("Discard2_1"));
            Assert.Equal("轮到你出牌", TextOf("GameStatus"));

            WindowInput.Click(hall, "Hand1");
            Assert.Equal(2, hall.Lines.Count(l => l.StartsWith("[Game]麻将：你打 ", StringComparison.Ordinal)));
            AwaitTurn(hall);
            Assert.Contains(hall.Lines, l => l.StartsWith("[Game]麻将：上家打 ", StringComparison.Ordinal));
            // The discard took the hand from 11 to 10, and the tile drawn for the new turn makes
            // it 11 again.
            Assert.Equal(11, ShownTiles("Hand", 14));
            Assert.StartsWith("第 2 巡", TextOf("GameInfo"));

            ReturnToHall(hall, "麻将", byEscape: true);
        });
    }
}
