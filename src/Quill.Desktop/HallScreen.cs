/*
 * Builds the hall's canvas in code and switches between two pages under it, the game list and the
 * five-in-a-row board. Build creates the root and background, then the private constructor fills
 * both pages and ends by showing the hall. Afterwards Open and ShowHall change pages by toggling
 * which object is active, so the pages are built once and reused.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>
/// The first screen: a scaled canvas with the hall's title, the list of games as buttons, and the
/// five-in-a-row board behind its button.
/// </summary>
sealed class HallScreen
{
    public const string TITLE = "Quill 游戏大厅";
    /// <summary>
    /// The layout's coordinate space: the positions and sizes below are chosen for 1280x720, and
    /// the scaler adapts them to the real screen.
    /// </summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1280f, 720f);
    public static readonly string[] GAMES = ["中国象棋", "围棋", "五子棋", "麻将"];
    /// <summary>
    /// Must stay equal to an entry of GAMES, since Open compares the button's text with it; a
    /// mismatch would leave the board unreachable from the list.
    /// </summary>
    public const string WUZIQI = "五子棋";

    static readonly Vector2 CENTRE = new(0.5f, 0.5f);

    readonly GameObject mHall;
    readonly GameObject mBoardPage;
    readonly Text mNotice;

    /// <summary>
    /// The order matters: BuildHall places mNotice, so the label must exist first, and ShowHall
    /// needs both pages and the label.
    /// </summary>
    HallScreen(Transform root)
    {
        mHall = UiParts.Stretch(UiParts.NewRect("Hall", root)).GameObject;
        mBoardPage = UiParts.Stretch(UiParts.NewRect("Wuziqi", root)).GameObject;
        mNotice = UiParts.Label("Notice", mHall.Transform, "", 22);
        BuildHall(mHall);
        Board = BuildBoardPage(mBoardPage);
        ShowHall();
    }

    public WuziqiBoard Board { get; }

    /// <summary>
    /// Read from the page object itself, so there is no separate flag to keep in step with Open and
    /// ShowHall.
    /// </summary>
    public bool IsBoardShown => mBoardPage.ActiveSelf;

    public static HallScreen Build()
    {
        var root = new GameObject("Hall Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var background = UiParts.Panel("Background", root.Transform, new Color(0.08f, 0.1f, 0.16f, 1f));
        UiParts.Stretch(background.RectTransform);
        background.RaycastTarget = false;

        return new HallScreen(root.Transform);
    }

    /// <summary>Opens a game's screen from the list; only five-in-a-row has one so far.</summary>
    public void Open(string game)
    {
        if (game == WUZIQI)
        {
            mHall.SetActive(false);
            mBoardPage.SetActive(true);
            return;
        }
        // Any other name leaves the pages as they are and only changes the notice, which sits on
        // the hall page.
        mNotice.Content = $"{game} 即将开放";
        Debug.Log($"[Hall] {game} is not available yet.");
    }

    public void ShowHall()
    {
        mBoardPage.SetActive(false);
        mHall.SetActive(true);
        // Clears the message of an earlier unavailable game, so it does not greet the user on
        // return.
        mNotice.Content = "";
    }

    void BuildHall(GameObject hall)
    {
        var title = UiParts.Label("Title", hall.Transform, TITLE, 56);
        UiParts.Place(title.RectTransform, CENTRE, new Vector2(0f, 250f), new Vector2(800f, 110f));
        var subtitle = UiParts.Label("Subtitle", hall.Transform, "选择一个游戏", 24);
        subtitle.Color = new Color(0.7f, 0.76f, 0.86f, 1f);
        UiParts.Place(subtitle.RectTransform, CENTRE, new Vector2(0f, 185f), new Vector2(600f, 50f));
        for (var i = 0; i < GAMES.Length; i++)
        {
            // A copy per pass for the click handler to capture. The loop variable is shared by the
            // lambdas, so GAMES[i] inside one would be read after the loop, with i at 4, and
            // throw.
            var game = GAMES[i];
            var button = UiParts.NewButton(game, hall.Transform, game, 30, () => Open(game));
            // Rows at y 95, 5, -85 and -175, with 18 units between buttons 72 high. A fifth would
            // land at -265, over the notice at -245.
            UiParts.Place((RectTransform)button.Transform, CENTRE, new Vector2(0f, 95f - i * 90f), new Vector2(360f, 72f));
        }
        UiParts.Place(mNotice.RectTransform, CENTRE, new Vector2(0f, -245f), new Vector2(600f, 50f));
        var hint = UiParts.Label("Hint", hall.Transform, "F1 打开控制台", 18);
        hint.Color = new Color(0.5f, 0.55f, 0.65f, 1f);
        UiParts.Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(400f, 40f));
    }

    WuziqiBoard BuildBoardPage(GameObject page)
    {
        var wood = UiParts.Panel("Board", page.Transform, new Color(0.86f, 0.69f, 0.42f, 1f));
        // LINES lines span LINES - 1 cells, so this side leaves one and a half cells over for the
        // margins.
        var side = (WuziqiBoard.LINES + 0.5f) * WuziqiBoard.CELL;
        UiParts.Place(wood.RectTransform, CENTRE, new Vector2(-220f, 0f), new Vector2(side, side));
        var board = wood.GameObject.AddComponent<WuziqiBoard>();

        var heading = UiParts.Label("Heading", page.Transform, WUZIQI, 44);
        UiParts.Place(heading.RectTransform, CENTRE, new Vector2(360f, 220f), new Vector2(360f, 90f));
        var status = UiParts.Label("Status", page.Transform, "", 26);
        UiParts.Place(status.RectTransform, CENTRE, new Vector2(360f, 140f), new Vector2(400f, 60f));
        // The board writes to a label made here, so the status text must exist before Build is
        // called.
        board.Build(DiscSprite.Create(), status);

        var restart = UiParts.NewButton("New Game", page.Transform, "新局", 26, board.NewGame);
        UiParts.Place((RectTransform)restart.Transform, CENTRE, new Vector2(360f, 0f), new Vector2(240f, 60f));
        var back = UiParts.NewButton("Back", page.Transform, "返回大厅", 26, ShowHall);
        UiParts.Place((RectTransform)back.Transform, CENTRE, new Vector2(360f, -90f), new Vector2(240f, 60f));
        return board;
    }
}
