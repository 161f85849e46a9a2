using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.PagedScroll;

/// <summary>
/// A 300 x 300 view at (100, 100) on the stage, its content a paged grid of one 300-wide column per page,
/// pages 20 apart (a page stride of 320), anchored at the view's top left. Built inactive and then
/// enabled, as a scene would be, so page 1 is the content's start position.
/// </summary>
sealed class PagedView
{
    public const float STRIDE = 320f;

    public PagedView(ScrollStage stage, int pages, Action<PageScrollRect>? configure = null)
    {
        View = ScrollStage.Target("view", stage.Root, 100, 100, 300, 300);
        View.GameObject.SetActive(false);
        Content = (RectTransform)new GameObject("content", typeof(RectTransform)).Transform;
        Content.SetParent(View, false);
        Content.AnchorMin = Vector2.UnitY;
        Content.AnchorMax = Vector2.UnitY;
        Content.Pivot = Vector2.UnitY;
        Content.AnchoredPosition = Vector2.Zero;
        Content.SizeDelta = new Vector2(pages * 300 + (pages - 1) * 20, 300);
        Grid = Content.GameObject.AddComponent<PagegridLayoutGroup>();
        Grid.cellSize = new Vector2(300, 300);
        Grid.constraint = PagegridLayoutGroup.Constraint.FixedColumnCount;
        Grid.constraintCount = 1;
        Grid.perPageCount = 1;
        Grid.pageOffset = new Vector2(20, 0);
        for (var i = 0; i < pages; i++)
        {
            new GameObject("page" + (i + 1), typeof(RectTransform)).Transform.SetParent(Content, false);
        }
        Scroll = View.GameObject.AddComponent<PageScrollRect>();
        Scroll.content = Grid;
        Scroll.movementType = PageScrollRect.MovementType.Page;
        Scroll.vertical = false;
        Scroll.onPageChanged.AddListener(() => PageEvents++);
        configure?.Invoke(Scroll);
        View.GameObject.SetActive(true);
        stage.Step();
    }

    public RectTransform View { get; }

    public RectTransform Content { get; }

    public PagegridLayoutGroup Grid { get; }

    public PageScrollRect Scroll { get; }

    public int PageEvents { get; private set; }

    public float X => Content.AnchoredPosition.X;

    public static float PageX(int page) => -STRIDE * (page - 1);
}
