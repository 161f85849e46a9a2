/*
 * Checks paged scroll views built from prefab JSON or controlled from Lua, together with the page
 * grid inside them. The constructor installs an in-memory script store and then starts the Lua
 * module on top of it, while the stage supplies the UI root and the pointer input. One test
 * instantiates a prefab twice and swipes only one copy to show that they share no state. The other
 * hands a view to a script, which adds listeners and jumps to a page.
 */
using System.Numerics;
using Engine;
using Quill.FileSystems;
using Quill.Tests.Lua;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.PagedScroll;

/// <summary>Paged views as content builds them: from prefab documents, and driven by scripts.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class PageScrollRectContentTests : IDisposable
{
    /// <summary>
    /// The content width is three pages of 300 plus two gaps of 20, 940 in all. The scroll view
    /// refers to the grid by "$ref" before the "$id" appears, so references must resolve across the
    /// whole document.
    /// </summary>
    const string PAGER = """
        {
          "prefab": {
            "name": "Pager",
            "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [300, 300] },
            "components": [
              { "$type": "Image" },
              { "$type": "PageScrollRect", "m_Content": { "$ref": "grid" }, "m_MovementType": "Page", "m_Vertical": false, "m_Elasticity": 0.05 }
            ],
            "children": [
              {
                "name": "Content",
                "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [940, 300] },
                "components": [
                  { "$type": "PagegridLayoutGroup", "$id": "grid", "m_CellSize": [300, 300], "m_Constraint": "FixedColumnCount",
                    "m_ConstraintCount": 1, "m_perPageCount": 1, "m_pageOffset": [20, 0] }
                ],
                "children": [ { "name": "P1", "rect": {} }, { "name": "P2", "rect": {} }, { "name": "P3", "rect": {} } ]
              }
            ]
          }
        }
        """;

    readonly ScrollStage mStage = new();
    readonly LuaModule mModule = new();

    public PageScrollRectContentTests()
    {
        // The store must be in place before Initialize, and it holds an empty main.lua so that
        // start-up has a script that does nothing.
        FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        // Taken down in reverse order of set-up: the module goes while its file system and the
        // stage still exist. FileSystem.Default is static and would otherwise leak into the next
        // test.
        mModule.Unload();
        FileSystem.Default = null!;
        mStage.Dispose();
    }

    /// <summary>
    /// The prefab's anchors and pivot are at the lower left, so x is the copy's left edge; copies
    /// at 0 and 400 are 300 wide and do not overlap.
    /// </summary>
    PageScrollRect Place(GameObject template, float x)
    {
        var copy = EngineObject.Instantiate(template, mStage.Root);
        ((Engine.UI.RectTransform)copy.Transform).AnchoredPosition = new Vector2(x, 100);
        return copy.GetComponent<PageScrollRect>()!;
    }

    [Fact]
    public void Copies_of_a_prefab_take_its_fields_and_keep_their_pages_and_listeners_apart()
    {
        var template = ObjectDocument.Parse("ui/pager.json", PAGER).CreateTemplate(AssetTable.Empty);
        var left = Place(template, 0);
        var right = Place(template, 400);
        var heard = new List<string>();
        left.onPageChanged.AddListener(() => heard.Add("left"));
        right.onPageChanged.AddListener(() => heard.Add("right"));
        mStage.Step();

        Assert.Equal(PageScrollRect.MovementType.Page, right.movementType);
        Assert.False(right.vertical);
        Assert.Equal(0.05f, right.elasticity);
        // The "$ref" must point at the copy's own grid, not at the template's or the other copy's.
        Assert.Same(right.GetComponentInChildren<PagegridLayoutGroup>(), right.content);
        Assert.Equal(3, right.content!.TotalPage);

        // The press at x = 650 lies in the right copy only. The 80-pixel move is less than half a
        // page, so the page turns because of the swipe's speed.
        mStage.Swipe(new Vector2(650, 250), new Vector2(570, 250), 4);
        mStage.Step(60);

        Assert.Equal(["right"], heard);
        Assert.Equal(2, right.currentIndex);
        Assert.Equal(1, left.currentIndex);
        // Page 2 sits one page and one gap along, -(300 + 20) = -320. The tolerance allows for a
        // glide that ends slightly short.
        Assert.Equal(-320f, ((Engine.UI.RectTransform)right.content.Transform).AnchoredPosition.X, 0.1);
        Assert.Equal(0f, ((Engine.UI.RectTransform)left.content!.Transform).AnchoredPosition.X);
    }

    [Fact]
    public void Scripts_jump_to_pages_read_the_page_and_hear_page_changes()
    {
        var view = new PagedView(mStage, 4);
        mModule.Env!.SetGlobal("pager", view.Scroll);
        object?[] r = mModule.DoString("""
            heard = 0
            position = nil
            pager.onPageChanged:AddListener(function() heard = heard + 1 end)
            pager.onValueChanged:AddListener(function(value) position = value.X end)
            pager:SetIndex(3)
            local grid = pager.content
            return pager.currentIndex, grid.TotalPage, grid.perPageCount, pager.movementType == Quill.UI.PageScrollRect.MovementType.Page,
                grid.constraint == Quill.UI.PagegridLayoutGroup.Constraint.FixedColumnCount
            """);
        // Lua integers arrive as long. The enum values are compared inside the script, so only
        // booleans cross over.
        Assert.Equal(new object?[] { 3L, 4L, 1L, true, true }, r);
        // SetIndex moves the content straight to the page, as no frame has run since the script.
        Assert.Equal(PagedView.PageX(3), view.X);

        mStage.Swipe(new Vector2(250, 250), new Vector2(170, 250), 4);

        // The listener was added before SetIndex(3), so a count of 1 shows that only the swipe to
        // page 4 raised the event.
        Assert.Equal(new object?[] { 1L, 4L }, mModule.DoString("return heard, pager.currentIndex"));
        // The global starts as nil, so a double here also proves that the onValueChanged listener
        // ran.
        Assert.IsType<double>(mModule.DoString("return position")[0]);
    }
}
