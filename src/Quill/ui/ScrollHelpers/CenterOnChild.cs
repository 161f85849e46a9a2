using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using LuaBridge;
using Quill.Logging;

namespace Quill.UI;

/// <summary>
/// After a drag, glides the content of the scroll view on the same object so that the nearest grid cell
/// is aligned, pushed half a cell in the drag's direction when the drag was long enough. The glide
/// replaces the view's own edge handling, so the view moves unrestricted.
/// </summary>
[LuaExport]
public class CenterOnChild : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    static readonly Log mLog = LogManager.GetLogger(typeof(CenterOnChild));

    /// <summary>Easing sampled at the glide's progress.</summary>
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Glide duration in seconds (up to one second).</summary>
    public float Duration = 0.5f;

    /// <summary>Drag distance in screen pixels, per axis, beyond which the glide aims one cell further.</summary>
    public float Threshold = 35f;

    Vector2 mBeginDragPos;
    RectTransform? mContainer;
    GridLayoutGroup? mGrid;
    bool mIsTweening;
    Vector2 mTweenBeginPos;
    float mTweenBeginTime;
    Vector2 mTweenEndPos;
    float mTweenProgress;

    /// <summary>The engine scroll view on the object, or the recycling list view (which is one).</summary>
    ScrollRect? mScrollRect;

    protected virtual Log Logger => mLog;

    protected virtual string Tag => "[CenterOnChild]";

    protected override void Awake()
    {
        mScrollRect = GetComponent<ScrollRect>();
        if (mScrollRect is null)
        {
            Logger.Error(Tag + "No ScrollRect");
            return;
        }
        mContainer = mScrollRect.Content;
        mGrid = mContainer?.GameObject.GetComponent<GridLayoutGroup>();
        mScrollRect.Movement = ScrollRect.MovementType.Unrestricted;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        mBeginDragPos = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData) => mIsTweening = false;

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (mScrollRect is null || mContainer is null || mGrid is null)
        {
            return;
        }
        var cell = mGrid.CellSize;
        var delta = eventData.Position - mBeginDragPos;
        var push = Vector2.Zero;
        if (MathF.Abs(delta.X) > Threshold && mScrollRect.Horizontal)
        {
            push.X = cell.X * 0.5f * MathF.Sign(delta.X);
        }
        if (MathF.Abs(delta.Y) > Threshold && mScrollRect.Vertical)
        {
            push.Y = cell.Y * 0.5f * MathF.Sign(delta.Y);
        }
        mTweenProgress = 0f;
        mTweenBeginPos = mContainer.AnchoredPosition;
        mTweenBeginTime = Time.ScaledTime;
        mTweenEndPos = LimitTarget(FindClosestPos(mTweenBeginPos + push), mContainer);
        mIsTweening = true;
    }

    protected override void Update()
    {
        if (!mIsTweening || mContainer is null)
        {
            return;
        }
        mTweenProgress = Duration <= 0f ? 1f : Math.Clamp(Time.ScaledTime - mTweenBeginTime, 0f, 1f) / Duration;
        mContainer.AnchoredPosition = mTweenBeginPos + (mTweenEndPos - mTweenBeginPos) * Math.Clamp(Curve.Evaluate(mTweenProgress), 0f, 1f);
        if (mTweenProgress >= 1f)
        {
            mIsTweening = false;
            mScrollRect!.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Where the glide may end; by default the closest cell itself.</summary>
    protected virtual Vector2 LimitTarget(Vector2 target, RectTransform container) => target;

    /// <summary>
    /// The cell positions nearest to <paramref name="position"/>, on each axis on its own: cell i sits at
    /// x = -(cell width + spacing) * i and y = (cell height + spacing) * i; the lower index wins a tie.
    /// </summary>
    Vector2 FindClosestPos(Vector2 position)
    {
        var count = mContainer!.ChildCount;
        if (count == 0)
        {
            return Vector2.Zero;
        }
        var stride = mGrid!.CellSize + mGrid.Spacing;
        var closest = new Vector2(0f, 0f);
        var bestX = float.MaxValue;
        var bestY = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var x = -stride.X * i;
            var y = stride.Y * i;
            if (MathF.Abs(x - position.X) < bestX)
            {
                bestX = MathF.Abs(x - position.X);
                closest.X = x;
            }
            if (MathF.Abs(y - position.Y) < bestY)
            {
                bestY = MathF.Abs(y - position.Y);
                closest.Y = y;
            }
        }
        return closest;
    }
}
