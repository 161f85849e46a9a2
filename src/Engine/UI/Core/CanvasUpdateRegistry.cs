using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The per-frame canvas update of one engine run, right before rendering: root canvases take the
/// screen's size, queued layouts rebuild (pre-layout, layout, post-layout, parents first), queued
/// graphics rebuild their meshes (pre-render, late pre-render), then canvases whose content
/// changed rebuild their draw lists. A frame in which nothing was queued or changed does none of it.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    static readonly ConditionalWeakTable<EngineLoop, CanvasUpdateRegistry> mByLoop = [];
    static CanvasUpdateRegistry? mDetached;
    static EngineLoop? mLastLoop;
    static CanvasUpdateRegistry? mLastRegistry;
    static int mLastNumber;

    const int MAX_LAYOUT_PASSES = 4;

    readonly List<ICanvasElement> mLayoutQueue = [];
    readonly HashSet<ICanvasElement> mLayoutSet = new(ReferenceEqualityComparer.Instance);
    // Graphics carry their own queued mark and are called as graphics; the set holds only the other elements.
    // An unregistered element leaves an empty entry behind.
    List<QueuedElement> mGraphicQueue = [];
    List<QueuedElement> mRunningGraphics = [];
    readonly HashSet<ICanvasElement> mGraphicSet = new(ReferenceEqualityComparer.Instance);
    readonly List<ICanvasElement> mRunning = [];
    readonly List<Canvas> mCanvases = [];
    // What a queued graphic notes of its registry: a number rather than a reference to store.
    readonly int mNumber = Interlocked.Increment(ref mLastNumber);

    CanvasUpdateRegistry()
    {
    }

    /// <summary>The registry of the running engine (a detached one when none runs).</summary>
    public static CanvasUpdateRegistry Instance
    {
        // Graphics ask for the registry on every change: the last loop's is remembered, and that check is inlined.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var loop = EngineLoop.Current;
            return loop is not null && ReferenceEquals(loop, mLastLoop) && mLastRegistry is { } last ? last : Find(loop);
        }
    }

    static CanvasUpdateRegistry Find(EngineLoop? loop)
    {
        if (loop is null)
        {
            return mDetached ??= new CanvasUpdateRegistry();
        }
        var registry = mByLoop.GetValue(loop, static l =>
        {
            var created = new CanvasUpdateRegistry();
            l.BeforeRender += created.PerformUpdate;
            return created;
        });
        mLastLoop = loop;
        mLastRegistry = registry;
        return registry;
    }

    public bool IsRebuildingLayout { get; private set; }

    public bool IsRebuildingGraphics { get; private set; }

    internal List<Canvas> Canvases => mCanvases;

    /// <summary>Layout roots with a rebuild queued, so a root is queued once however often it is marked.</summary>
    internal HashSet<RectTransform> QueuedLayouts { get; } = new(ReferenceEqualityComparer.Instance);

    public static bool IsRebuildingLayoutNow() => Instance.IsRebuildingLayout;

    public static bool IsRebuildingGraphicsNow() => Instance.IsRebuildingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>
    /// Queues a layout rebuild; false when already queued. Queued while layouts are being rebuilt
    /// (a fitter resized something that another layout root depends on), it runs in a further
    /// pass of the same update.
    /// </summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var registry = Instance;
        if (!registry.mLayoutSet.Add(element))
        {
            return false;
        }
        registry.mLayoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    /// <summary>Queues a graphic rebuild; false while graphics are being rebuilt (a graphic cannot dirty itself from its own rebuild) or when already queued.</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element is Graphic graphic)
        {
            return QueueGraphic(graphic);
        }
        var registry = Instance;
        if (registry.RefusesGraphic(element) || !registry.mGraphicSet.Add(element))
        {
            return false;
        }
        registry.mGraphicQueue.Add(new QueuedElement(element, QueuedKind.Element));
        return true;
    }

    /// <summary>Queues a graphic's rebuild (see <see cref="TryRegisterCanvasElementForGraphicRebuild"/>), marking the graphic rather than looking it up in a set.</summary>
    internal static bool QueueGraphic(Graphic graphic)
    {
        var registry = Instance;
        if (registry.RefusesGraphic(graphic) || graphic.QueuedIn == registry.mNumber)
        {
            return false;
        }
        var queue = registry.mGraphicQueue;
        graphic.QueuedIn = registry.mNumber;
        graphic.QueueSlot = queue.Count;
        queue.Add(new QueuedElement(graphic, graphic.RebuildsOnlyBeforeRender ? QueuedKind.PlainGraphic : QueuedKind.Graphic));
        return true;
    }

    bool RefusesGraphic(ICanvasElement element)
    {
        if (!IsRebuildingGraphics)
        {
            return false;
        }
        Debug.LogError($"[CanvasUpdateRegistry] {element} asked for a graphic rebuild while graphics were being rebuilt; ignored.");
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        var registry = Instance;
        if (registry.mLayoutSet.Remove(element))
        {
            registry.mLayoutQueue.Remove(element);
        }
        if (element is Graphic graphic)
        {
            var queue = registry.mGraphicQueue;
            if (graphic.QueuedIn == registry.mNumber && graphic.QueueSlot < queue.Count && ReferenceEquals(queue[graphic.QueueSlot].Element, graphic))
            {
                queue[graphic.QueueSlot] = default;
            }
            graphic.QueuedIn = 0;
        }
        else if (registry.mGraphicSet.Remove(element))
        {
            foreach (ref var entry in CollectionsMarshal.AsSpan(registry.mGraphicQueue))
            {
                if (ReferenceEquals(entry.Element, element))
                {
                    entry = default;
                    break;
                }
            }
        }
    }

    public static bool IsQueuedForLayout(ICanvasElement element) => Instance.mLayoutSet.Contains(element);

    public static bool IsQueuedForGraphic(ICanvasElement element) => element is Graphic graphic
        ? graphic.QueuedIn == Instance.mNumber
        : Instance.mGraphicSet.Contains(element);

    /// <summary>Runs the whole canvas update now.</summary>
    public void PerformUpdate()
    {
        for (var i = 0; i < mCanvases.Count; i++)
        {
            mCanvases[i].UpdateRootPlacement();
        }
        if (mLayoutQueue.Count > 0)
        {
            RunLayouts();
        }
        if (mGraphicQueue.Count > 0)
        {
            RunGraphics();
        }
        Canvas.RaiseWillRenderCanvases();
        for (var i = 0; i < mCanvases.Count; i++)
        {
            mCanvases[i].RebuildIfDirty();
        }
    }

    void RunLayouts()
    {
        IsRebuildingLayout = true;
        try
        {
            // Layouts queued during a pass run in the next one; a cycle of layouts resizing each other waits for the next frame.
            for (var pass = 0; pass < MAX_LAYOUT_PASSES && mLayoutQueue.Count > 0; pass++)
            {
                mRunning.Clear();
                mRunning.AddRange(mLayoutQueue);
                mLayoutQueue.Clear();
                mLayoutSet.Clear();
                mRunning.RemoveAll(static e => e.IsDestroyed());
                mRunning.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
                for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
                {
                    foreach (var element in mRunning)
                    {
                        Rebuild(element, stage);
                    }
                }
                foreach (var element in mRunning)
                {
                    element.LayoutComplete();
                }
            }
        }
        finally
        {
            mRunning.Clear();
            IsRebuildingLayout = false;
        }
    }

    void RunGraphics()
    {
        IsRebuildingGraphics = true;
        try
        {
            // The queue becomes the running list: graphics queued from here on start a fresh queue.
            (mRunningGraphics, mGraphicQueue) = (mGraphicQueue, mRunningGraphics);
            mGraphicQueue.Clear();
            mGraphicSet.Clear();
            var running = CollectionsMarshal.AsSpan(mRunningGraphics);
            // A graphic whose rebuild is the base one has nothing to do after its mesh: it is done in
            // one visit while its data is at hand (visiting a thousand graphics again misses the cache each time).
            foreach (ref readonly var entry in running)
            {
                if (entry.Kind == QueuedKind.PlainGraphic)
                {
                    var graphic = entry.Graphic;
                    graphic.QueuedIn = 0;
                    if (graphic.IsAlive)
                    {
                        RebuildBeforeRender(graphic);
                    }
                    graphic.MarkRebuilt();
                }
                else if (entry.Kind == QueuedKind.Graphic)
                {
                    var graphic = entry.Graphic;
                    graphic.QueuedIn = 0;
                    if (graphic.IsAlive)
                    {
                        RebuildGraphic(graphic, CanvasUpdate.PreRender);
                    }
                }
                else if (entry.Element is { } element && !element.IsDestroyed())
                {
                    Rebuild(element, CanvasUpdate.PreRender);
                }
            }
            foreach (ref readonly var entry in running)
            {
                if (entry.Kind == QueuedKind.Graphic)
                {
                    if (entry.Graphic.IsAlive)
                    {
                        RebuildGraphic(entry.Graphic, CanvasUpdate.LatePreRender);
                    }
                }
                else if (entry.Kind == QueuedKind.Element && entry.Element is { } element && !element.IsDestroyed())
                {
                    Rebuild(element, CanvasUpdate.LatePreRender);
                }
            }
            foreach (ref readonly var entry in running)
            {
                if (entry.Kind == QueuedKind.Graphic)
                {
                    entry.Graphic.GraphicUpdateComplete();
                }
                else if (entry.Kind == QueuedKind.Element)
                {
                    entry.Element?.GraphicUpdateComplete();
                }
            }
        }
        finally
        {
            mRunningGraphics.Clear();
            IsRebuildingGraphics = false;
        }
    }

    static void RebuildBeforeRender(Graphic graphic)
    {
        try
        {
            graphic.RebuildBeforeRender();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, graphic);
        }
    }

    static void RebuildGraphic(Graphic graphic, CanvasUpdate stage)
    {
        try
        {
            graphic.Rebuild(stage);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, graphic);
        }
    }

    static void Rebuild(ICanvasElement element, CanvasUpdate stage)
    {
        try
        {
            element.Rebuild(stage);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, element as EngineObject);
        }
    }

    /// <summary>
    /// An element waiting for its graphic rebuild and what it is: a graphic (called without an
    /// interface lookup), one whose rebuild is the base one, or another element. An emptied entry is an element of none.
    /// </summary>
    readonly record struct QueuedElement(ICanvasElement? Element, QueuedKind Kind)
    {
        /// <summary>The element as the graphic its kind says it is.</summary>
        public Graphic Graphic => Unsafe.As<Graphic>(Element!);
    }

    enum QueuedKind : byte
    {
        Element,
        Graphic,
        PlainGraphic,
    }

    static int Depth(Transform transform)
    {
        var depth = 0;
        for (var current = transform.Parent; current is not null; current = current.Parent)
        {
            depth++;
        }
        return depth;
    }
}
