using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The placement of a UI element: a rectangle positioned relative to its parent's rectangle by
/// anchors (fractions of the parent), a pivot, an anchored position and a size delta. The local
/// position follows from those and is kept in step whenever they or the parent's rectangle change;
/// setting the local position moves the anchored position instead.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    static readonly Vector2 mCentre = new(0.5f, 0.5f);

    Vector2 mAnchorMin = mCentre;
    Vector2 mAnchorMax = mCentre;
    Vector2 mAnchoredPosition;
    Vector2 mSizeDelta = new(100f, 100f);
    Vector2 mPivot = mCentre;
    Rect mRect = new(-50f, -50f, 100f, 100f);
    bool mWarnedAnchors;
    int mCanvasVersion = -1;
    Canvas? mCanvas;

    /// <summary>Raised after the rectangle's size or offset from the pivot changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>Raised when a driven rectangle wants its drivers to apply their values again.</summary>
    public static event Action<RectTransform>? ReapplyDrivenProperties;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect => mRect;

    public Vector2 AnchorMin
    {
        get => mAnchorMin;
        set => SetVector(ref mAnchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => mAnchorMax;
        set => SetVector(ref mAnchorMax, value, nameof(AnchorMax));
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => mAnchoredPosition;
        set => SetVector(ref mAnchoredPosition, value, nameof(AnchoredPosition));
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(mAnchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            LocalPosition = LocalPosition with { Z = value.Z };
        }
    }

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => mSizeDelta;
        set => SetVector(ref mSizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>The point the rectangle rotates and scales around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => mPivot;
        set => SetVector(ref mPivot, value, nameof(Pivot));
    }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => mAnchoredPosition - mSizeDelta * mPivot;
        set
        {
            if (!IsFinite(value, nameof(OffsetMin)))
            {
                return;
            }
            var offset = value - OffsetMin;
            mSizeDelta -= offset;
            mAnchoredPosition += offset * (Vector2.One - mPivot);
            Recompute();
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot);
        set
        {
            if (!IsFinite(value, nameof(OffsetMax)))
            {
                return;
            }
            var offset = value - OffsetMax;
            mSizeDelta += offset;
            mAnchoredPosition += offset * mPivot;
            Recompute();
        }
    }

    /// <summary>The component that drives some of the properties, or null.</summary>
    public EngineObject? DrivenByObject { get; internal set; }

    public DrivenTransformProperties DrivenProperties { get; internal set; }

    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Debug.LogError($"[RectTransform] {GameObject.Name}: LocalPosition {value} is not a finite number; kept {base.LocalPosition}.", this);
                return;
            }
            mAnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect());
            base.LocalPosition = value;
        }
    }

    /// <summary>The canvas this rectangle is drawn by (the nearest enabled one above it, itself included), cached per hierarchy change.</summary>
    internal Canvas? OwnerCanvas
    {
        get
        {
            if (mCanvasVersion != Canvas.HierarchyVersion)
            {
                mCanvas = null;
                for (Transform? current = this; current is not null; current = current.Parent)
                {
                    if (current.GameObject.GetComponent<Canvas>() is { Enabled: true } canvas && canvas.IsAlive)
                    {
                        mCanvas = canvas;
                        break;
                    }
                }
                mCanvasVersion = Canvas.HierarchyVersion;
            }
            return mCanvas;
        }
    }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("room for four corners is needed", nameof(corners));
        }
        corners[0] = new Vector3(mRect.XMin, mRect.YMin, 0f);
        corners[1] = new Vector3(mRect.XMin, mRect.YMax, 0f);
        corners[2] = new Vector3(mRect.XMax, mRect.YMax, 0f);
        corners[3] = new Vector3(mRect.XMax, mRect.YMin, 0f);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    public Vector3[] GetLocalCorners()
    {
        var corners = new Vector3[4];
        GetLocalCorners(corners);
        return corners;
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Makes the rectangle this size along the axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size))
        {
            Debug.LogError($"[RectTransform] {GameObject.Name}: size {size} is not a finite number; ignored.", this);
            return;
        }
        var a = (int)axis;
        var parentSize = ParentRect().Size;
        var sizeDelta = mSizeDelta;
        Set(ref sizeDelta, a, size - Get(parentSize, a) * (Get(mAnchorMax, a) - Get(mAnchorMin, a)));
        mSizeDelta = sizeDelta;
        Recompute();
    }

    /// <summary>Anchors the rectangle to one edge of the parent, at an inset from it and with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size))
        {
            Debug.LogError($"[RectTransform] {GameObject.Name}: inset {inset} or size {size} is not a finite number; ignored.", this);
            return;
        }
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var fromEnd = edge is Edge.Top or Edge.Right;
        var anchor = fromEnd ? 1f : 0f;
        Set(ref mAnchorMin, axis, anchor);
        Set(ref mAnchorMax, axis, anchor);
        Set(ref mSizeDelta, axis, size);
        var pivot = Get(mPivot, axis);
        Set(ref mAnchoredPosition, axis, fromEnd ? -inset - size * (1f - pivot) : inset + size * pivot);
        Recompute();
    }

    /// <summary>Asks the drivers of this rectangle to apply their values again.</summary>
    public void ForceUpdateRectTransforms()
    {
        ReapplyDrivenProperties?.Invoke(this);
        Recompute();
    }

    protected override void OnParentChanged()
    {
        // The canvas that drew this rectangle must drop it; the new one finds it through the graphics' notifications.
        if (mCanvas is { IsAlive: true } previous)
        {
            previous.SetOrderDirty();
        }
        Canvas.BumpHierarchy();
        Recompute();
        NotifyBehaviours(static b => b.OnTransformParentChanged());
    }

    protected override void OnChildrenChanged()
    {
        Canvas.BumpHierarchy();
        OwnerCanvas?.SetOrderDirty();
        NotifyBehaviours(static b => b.OnTransformChildrenChanged());
    }

    protected override void OnWorldPlacementChanged()
    {
        if (IsAttached)
        {
            OwnerCanvas?.SetGeometryDirty();
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        DimensionsChanged = null;
        mCanvas = null;
        mCanvasVersion = -1;
        DrivenByObject = null;
        DrivenProperties = DrivenTransformProperties.None;
    }

    Rect ParentRect() => Parent is RectTransform parent ? parent.mRect : default;

    Vector2 AnchorReference(Rect parentRect) =>
        parentRect.Position + parentRect.Size * Vector2.Lerp(mAnchorMin, mAnchorMax, mPivot);

    void SetVector(ref Vector2 field, Vector2 value, string name)
    {
        if (!IsFinite(value, name) || field == value)
        {
            return;
        }
        field = value;
        Recompute();
    }

    bool IsFinite(Vector2 value, string name)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y))
        {
            return true;
        }
        Debug.LogError($"[RectTransform] {(IsAttached ? GameObject.Name : Name)}: {name} {value} is not a finite number; ignored.", this);
        return false;
    }

    /// <summary>Derives the rectangle and local position from the anchors and the parent's rectangle, then updates the children.</summary>
    internal void Recompute()
    {
        if (!IsAttached)
        {
            return;
        }
        var parentRect = ParentRect();
        if ((mAnchorMin.X > mAnchorMax.X || mAnchorMin.Y > mAnchorMax.Y) && !mWarnedAnchors)
        {
            mWarnedAnchors = true;
            Debug.LogWarning($"[RectTransform] {GameObject.Name}: anchor min {mAnchorMin} is above anchor max {mAnchorMax}; the rectangle is turned inside out.", this);
        }
        var size = parentRect.Size * (mAnchorMax - mAnchorMin) + mSizeDelta;
        var rect = new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        var position = AnchorReference(parentRect) + mAnchoredPosition;
        var local = base.LocalPosition;
        if (local.X != position.X || local.Y != position.Y)
        {
            base.LocalPosition = new Vector3(position, local.Z);
        }
        if (rect == mRect)
        {
            return;
        }
        mRect = rect;
        OwnerCanvas?.SetGeometryDirty();
        foreach (var child in ChildList)
        {
            if (child is RectTransform rectChild)
            {
                rectChild.Recompute();
            }
        }
        NotifyBehaviours(static b => b.OnRectTransformDimensionsChange());
        DimensionsChanged?.Invoke(this);
    }

    void NotifyBehaviours(Action<UIBehaviour> notification)
    {
        var gameObject = GameObject;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            if (gameObject.ComponentAt(i) is UIBehaviour behaviour && behaviour.IsAlive)
            {
                try
                {
                    notification(behaviour);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception, behaviour);
                }
            }
        }
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
