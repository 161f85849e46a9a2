using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a pointer: raycast targets whose rectangle holds the point
/// and that no mask, group or filter above them refuses, the topmost (drawn last) first. It sits on a
/// canvas that draws on its own (a root canvas, or a nested one that overrides sorting); the graphics
/// of nested canvases drawn with it are found through it too.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    static readonly DepthOrder mDepthOrder = new();

    List<Graphic> mHits = [];
    Canvas? mCanvas;

    /// <summary>Graphics turned away from the camera are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => mCanvas is { IsAlive: true } ? mCanvas : mCanvas = GetComponent<Canvas>();

    public override Camera? EventCamera =>
        Canvas is { } canvas && canvas.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;

    /// <summary>Overlay canvases are ordered among each other by their sorting layer, then their sorting order.</summary>
    public override int SortOrderPriority => Canvas is { } canvas && EventCamera is null ? ((IRenderCanvas)canvas).SortingOrder : base.SortOrderPriority;

    /// <summary>Among overlay canvases of equal sorting order, the one drawn later is on top.</summary>
    public override int RenderOrderPriority =>
        Canvas is { } canvas && EventCamera is null ? RenderRegistry.Current.Canvases.IndexOf(canvas) : base.RenderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is not { IsActiveAndEnabled: true } || !ReferenceEquals(canvas.DrawingCanvas, canvas))
        {
            return;
        }
        var position = eventData.Position;
        var camera = EventCamera;
        if (!canvas.PixelRect.Contains(position))
        {
            return;
        }
        mHits.Clear();
        var graphics = canvas.DrawnGraphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (graphic is not { IsAlive: true, RaycastTarget: true } || graphic.Depth < 0 || !graphic.IsActiveAndEnabled)
            {
                continue;
            }
            if (IgnoreReversedGraphics && camera is not null && IsReversed(graphic, camera))
            {
                continue;
            }
            if (graphic.Raycast(position, camera))
            {
                mHits.Add(graphic);
            }
        }
        InsertionSort.Sort(mHits, mDepthOrder);
        foreach (var graphic in mHits)
        {
            var world = graphic.Transform.Position;
            results.Add(new RaycastResult
            {
                GameObject = graphic.GameObject,
                Module = this,
                Distance = camera is null ? 0f : Vector3.Distance(camera.Transform.Position, world),
                Index = results.Count,
                Depth = graphic.Depth,
                SortingLayer = canvas.SortingLayerID,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = position,
                WorldPosition = world,
            });
        }
        mHits.Clear();
    }

    static bool IsReversed(Graphic graphic, Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, graphic.Transform.Rotation);
        var cameraForward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        return Vector3.Dot(cameraForward, forward) < 0f;
    }

    sealed class DepthOrder : IComparer<Graphic>
    {
        public int Compare(Graphic? left, Graphic? right) => (right?.Depth ?? -1).CompareTo(left?.Depth ?? -1);
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mHits = [];
        mCanvas = null;
    }
}
