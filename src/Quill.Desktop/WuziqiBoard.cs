/*
 * Runs a game of five-in-a-row on a 15 by 15 grid and keeps the drawn stones in step with a
 * WuziqiGame. Build comes first, since it supplies the disc sprite and the status text. A click
 * becomes grid indices in OnPointerClick, PlayAt checks and places the black stone and starts a
 * search, and Update later collects the reply and places it through the same Place method. While
 * mSearch is not null the player cannot move.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using Quill.Engines;
using Quill.Engines.Wuziqi;

namespace Quill.Desktop;

/// <summary>
/// A five-in-a-row board against the engine: the player has black and clicks a point to place a
/// stone; the engine's reply is searched in the background and polled once per frame.
/// </summary>
sealed class WuziqiBoard : Behaviour, IPointerClickHandler
{
    public const int LINES = 15;
    public const float CELL = 40f;
    const float STONE = 34f;
    const int LEVEL = 3;

    static readonly Color BLACK_STONE = new(0.08f, 0.08f, 0.1f, 1f);
    static readonly Color WHITE_STONE = new(0.96f, 0.96f, 0.94f, 1f);

    /// <summary>
    /// Indexed by y * LINES + x, so point (7, 7) is element 112; null marks an empty point.
    /// </summary>
    readonly Image?[] mStones = new Image?[LINES * LINES];
    WuziqiGame mGame = new();
    BackgroundSearch? mSearch;
    Sprite? mDisc;
    Text? mStatus;

    public WuziqiGame Game => mGame;

    public bool IsThinking => mSearch is not null;

    /// <summary>Draws the board (wood, lines, star points) inside this object's rectangle.</summary>
    public void Build(Sprite disc, Text status)
    {
        mDisc = disc;
        mStatus = status;
        var lineColor = new Color(0.25f, 0.17f, 0.08f, 1f);
        var span = (LINES - 1) * CELL;
        for (var i = 0; i < LINES; i++)
        {
            // Offsets are centred on the board: span is 14 * 40 = 560, so the lines run from -280
            // to 280 in steps of 40.
            var offset = i * CELL - span / 2f;
            var row = UiParts.Panel($"Row {i}", Transform, lineColor);
            // The extra 2 units are one line width, so the ends meet the outer edges of the border
            // lines and leave no notch at the corners.
            UiParts.Place(row.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, offset), new Vector2(span + 2f, 2f));
            row.RaycastTarget = false;
            var column = UiParts.Panel($"Column {i}", Transform, lineColor);
            UiParts.Place(column.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(offset, 0f), new Vector2(2f, span + 2f));
            column.RaycastTarget = false;
        }
        foreach (var (x, y) in new[] { (3, 3), (3, 11), (11, 3), (11, 11), (7, 7) })
        {
            var star = UiParts.Panel("Star", Transform, lineColor);
            star.Sprite = disc;
            UiParts.Place(star.RectTransform, new Vector2(0.5f, 0.5f), PointPosition(x, y), new Vector2(9f, 9f));
            star.RaycastTarget = false;
        }
        ShowStatus();
    }

    /// <summary>Starts over with an empty board; a running search is dropped.</summary>
    public void NewGame()
    {
        mSearch?.Cancel();
        // Clearing the field as well as cancelling keeps Update from playing the old search's move
        // into the new game.
        mSearch = null;
        foreach (var (stone, i) in mStones.Select((s, i) => (s, i)))
        {
            if (stone is not null)
            {
                Destroy(stone.GameObject);
                mStones[i] = null;
            }
        }
        mGame = new WuziqiGame();
        ShowStatus();
    }

    /// <summary>Places the player's stone at a point (column and row from 0 at the lower left); false when not allowed now.</summary>
    public bool PlayAt(int x, int y)
    {
        // The occupancy test indexes the array directly, so x and y must already lie in 0..14, as
        // OnPointerClick ensures.
        if (mSearch is not null || mGame.Result is not null || mGame.Turn != "black" || mStones[y * LINES + x] is not null)
        {
            return false;
        }
        Place(x, y);
        // A move that ends the game starts no search, so mSearch stays null and the status shows
        // the result.
        if (mGame.Result is null)
        {
            mSearch = mGame.StartSearch(new SearchLimits(LEVEL));
        }
        ShowStatus();
        return true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var span = (LINES - 1) * CELL;
        // Rounding picks the nearest crossing: a local X of 95 gives (95 + 280) / 40 = 9.375,
        // column 9. Clicks just outside the border lines, by less than half a cell, still count.
        var x = (int)MathF.Round((local.X + span / 2f) / CELL);
        var y = (int)MathF.Round((local.Y + span / 2f) / CELL);
        if (x is >= 0 and < LINES && y is >= 0 and < LINES)
        {
            PlayAt(x, y);
        }
    }

    protected override void Update()
    {
        if (mSearch is not { IsDone: true } search)
        {
            return;
        }
        // Cleared before the status is refreshed, which would otherwise still say that the engine
        // is thinking.
        mSearch = null;
        if (search.Error is { } error)
        {
            Debug.LogError($"[Wuziqi] The engine failed: {error}");
        }
        else if (search.Result.Move is { } move)
        {
            // A move is a column letter and a one-based row, so "h8" becomes x = 7, y = 7.
            Place(move[0] - 'a', int.Parse(move.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture) - 1);
        }
        ShowStatus();
    }

    protected override void OnDestroy() => mSearch?.Cancel();

    static Vector2 PointPosition(int x, int y)
    {
        var span = (LINES - 1) * CELL;
        return new Vector2(x * CELL - span / 2f, y * CELL - span / 2f);
    }

    void Place(int x, int y)
    {
        // The colour is read before Play, because playing hands the turn to the other side.
        // Drawing follows Play, so if that throws, no stone appears.
        var black = mGame.Turn == "black";
        mGame.Play($"{(char)('a' + x)}{y + 1}");
        var stone = UiParts.Panel($"Stone {x},{y}", Transform, black ? BLACK_STONE : WHITE_STONE);
        stone.Sprite = mDisc;
        stone.RaycastTarget = false;
        UiParts.Place(stone.RectTransform, new Vector2(0.5f, 0.5f), PointPosition(x, y), new Vector2(STONE, STONE));
        stone.Transform.LocalScale = new Vector3(0.4f);
        stone.Transform.DOScale(1f, 0.15f).SetEase(Ease.OutBack);
        mStones[y * LINES + x] = stone;
    }

    void ShowStatus()
    {
        if (mStatus is null)
        {
            return;
        }
        // Arms are tried in order: the bare { } catches a result won by neither colour, and the
        // thinking text must precede the plain null arm. With two moves played, that last arm
        // announces move 3.
        mStatus.Content = mGame.Result switch
        {
            { Winner: "black" } => "黑方胜！你赢了",
            { Winner: "white" } => "白方胜，再来一局？",
            { } => "和棋",
            null when mSearch is not null => "电脑思考中…",
            null => $"你执黑 · 第 {mGame.History.Count + 1} 手",
        };
    }
}
