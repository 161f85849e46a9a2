/*
 * Measures what scrolling a recycled list costs per frame, with no device or window involved
 * beyond the engine loop. Setup builds a canvas holding one masked list, presses the pointer on it
 * and drags through all the rows, so that the pool, labels and glyphs are warm before measurement.
 * Each later frame changes HeldPointer at most, then steps the engine, which reads it through
 * Poll. The list takes cells from Pool and hands them back. The button stays down from Setup on,
 * so both benchmarks run in the middle of one long drag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Quill.Bench;

/// <summary>
/// One frame of a drag over a 1,000-row recycling list (rows of an image and a text, cells recycled
/// through a pool), against one frame of the same screen with the pointer held still. The drag sweeps
/// the list up and down so rows keep entering and leaving the view. Goal: the drag frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    const int ROWS = 1000;
    /// <summary>
    /// Pointer travel per frame in canvas units; rows are 40 high, so a new row comes up about
    /// every 3.3 frames.
    /// </summary>
    const float STEP = 12f;

    EngineLoop mEngine = null!;
    HeldPointer mPointer = null!;
    RecyclingListView mList = null!;
    /// <summary>
    /// 1 moves the pointer up, towards later rows; -1 moves it back towards row 0.
    /// </summary>
    float mDirection = 1f;
    /// <summary>
    /// Turns made at the far end; Cleanup uses it to prove that the drag really scrolled.
    /// </summary>
    int mSweeps;

    sealed class HeldPointer : IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll()
        {
            Input.FeedMousePosition(Position);
            Input.FeedMouseButton(0, Down);
        }
    }

    /// <summary>
    /// Stands in for a real font: each glyph is a filled square half the pixel size wide, so size
    /// 14 gives 7x7, 49 bytes of 255. A space has side 0 and an empty bitmap.
    /// </summary>
    sealed class BoxRasterizer : IGlyphRasterizer
    {
        public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var list = new List<GlyphBitmap>();
            foreach (var c in codepoints)
            {
                var side = c == ' ' ? 0 : pixelSize / 2;
                list.Add(new GlyphBitmap(c, side, side, 1, 2, pixelSize / 2 + 2, Enumerable.Repeat((byte)255, side * side).ToArray()));
            }
            return list;
        }

        public int LineHeight(int pixelSize) => pixelSize + 4;
    }

    sealed class Pool(Transform parking, Font font) : IRecyclingListHandler
    {
        readonly Stack<RectTransform> mFree = new();
        /// <summary>
        /// Built up front so that binding a row only assigns an existing string; formatting it
        /// there would allocate in the drag frame.
        /// </summary>
        readonly string[] mLabels = [.. Enumerable.Range(0, ROWS).Select(i => i % 2 == 0 ? $"第{i}行 row" : $"row {i} 行")];

        public RectTransform? OnScrollCellGet(int index)
        {
            // Any free cell serves any row, since the text is set in OnScrollCellUpdate. Objects
            // are created only while the stack is empty, which the warm-up sweep gets out of the
            // way.
            if (!mFree.TryPop(out var cell))
            {
                var cellObject = new GameObject("cell", typeof(RectTransform));
                cell = (RectTransform)cellObject.Transform;
                cell.SetParent(parking, false);
                cell.SizeDelta = new Vector2(300, 40);
                cellObject.AddComponent<Image>();
                var label = new GameObject("label", typeof(RectTransform));
                label.Transform.SetParent(cell, false);
                var rect = (RectTransform)label.Transform;
                rect.SetAnchors(Vector2.Zero, Vector2.One);
                rect.SizeDelta = Vector2.Zero;
                var text = label.AddComponent<Text>();
                text.Font = font;
                // Leaves the cell's image, not its label, as the target of the pointer.
                text.RaycastTarget = false;
            }
            cell.GameObject.SetActive(true);
            return cell;
        }

        public void OnScrollCellPut(RectTransform cell)
        {
            cell.GameObject.SetActive(false);
            mFree.Push(cell);
        }

        /// <summary>
        /// Relies on the label being the cell's first child, and on an index from 0 to ROWS - 1.
        /// </summary>
        public void OnScrollCellUpdate(RectTransform cell, int index) =>
            cell.GetChild(0).GameObject.GetComponent<Text>()!.Content = mLabels[index];
    }

    [GlobalSetup]
    public void Setup()
    {
        // Inside the list's rectangle, which spans 100 to 400 across and 40 to 640 up, so the
        // press lands on it.
        mPointer = new HeldPointer { Position = new Vector2(200, 100) };
        mEngine = new EngineLoop { InputSource = mPointer };
        // 1000 s is 60,000 frames of 1/60 s, which keeps fixed updates out of nearly all frames.
        Time.FixedDeltaTime = 1000f;
        new GameObject("events").AddComponent<EventSystem>();
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var view = new GameObject("list", typeof(RectTransform));
        var viewRect = (RectTransform)view.Transform;
        viewRect.SetParent(canvas.Transform, false);
        viewRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        viewRect.Pivot = Vector2.Zero;
        viewRect.AnchoredPosition = new Vector2(100, 40);
        viewRect.SizeDelta = new Vector2(300, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        mList = view.AddComponent<RecyclingListView>();
        // Without inertia the list moves only with the pointer, so a still pointer means a still
        // list.
        mList.Inertia = false;
        var content = new GameObject("content", typeof(RectTransform));
        content.Transform.SetParent(viewRect, false);
        mList.Content = (RectTransform)content.Transform;
        mList.handler = new Pool(canvas.Transform, new Font("box", new BoxRasterizer(), 512));
        mList.totalCount = ROWS;
        mList.RefillCells(0);
        // Lay the screen out, press, then sweep the whole list once so every glyph and cell exists.
        Frame();
        mPointer.Down = true;
        Frame();
        // 2 * 1000 * 40 / 12 + 200 gives 6,867 frames. One way is 40,000 less the 600 in view,
        // about 3,283 frames, so this covers the way there and back with some to spare.
        for (var i = 0; i < 2 * ROWS * 40 / STEP + 200; i++)
        {
            DragFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (mSweeps == 0)
        {
            throw new InvalidOperationException("The drag never reached the end of the list.");
        }
        mEngine.Dispose();
    }

    void Frame() => mEngine.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void StillFrame() => Frame();

    /// <summary>Moves the held pointer, turning round near either end of the list.</summary>
    [Benchmark]
    public void DragFrame()
    {
        var first = mList.FirstVisibleIndex;
        // The view holds 15 rows, so the first index tops out near 985; turning at 980 stays clear
        // of the end. The direction test lets each arrival count once, though the index stays
        // above 980 for some frames after.
        if (first >= ROWS - 20 && mDirection > 0f)
        {
            mDirection = -1f;
            mSweeps++;
        }
        else if (first <= 0 && mDirection < 0f && mList.Content!.AnchoredPosition.Y < 10f)
        {
            mDirection = 1f;
        }
        mPointer.Position += new Vector2(0f, STEP * mDirection);
        Frame();
    }
}
