using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The area UI is drawn in. A root canvas takes the size of the screen (divided by its scale
/// factor) and draws the graphics below it in hierarchy order, batched by material, texture and
/// clip rectangle. A nested canvas draws as part of its parent unless it overrides sorting, in
/// which case it is drawn on its own at its own sorting order. Draw lists are kept between frames
/// and rebuilt only when something below the canvas changed.
/// </summary>
public sealed class Canvas : Behaviour, IRenderCanvas
{
    static int mHierarchyVersion;
    static event Action? mWillRenderCanvases;

    CanvasDrawList mDrawList = new();
    RenderMode mRenderMode;
    Camera? mWorldCamera;
    float mScaleFactor = 1f;
    float mPlaneDistance = 100f;
    int mSortingOrder;
    int mSortingLayerId;
    bool mOverrideSorting;
    int mCachedVersion = -1;
    Canvas? mParentCanvas;
    Canvas? mDrawingCanvas;
    bool mDirty = true;
    bool mRegistered;

    /// <summary>Raised every frame right before canvases rebuild their draw lists.</summary>
    public static event Action? WillRenderCanvases
    {
        add => mWillRenderCanvases += value;
        remove => mWillRenderCanvases -= value;
    }

    /// <summary>Bumped on every change of parents or canvases, so cached canvas lookups know to look again.</summary>
    internal static int HierarchyVersion => mHierarchyVersion;

    public RenderMode RenderMode
    {
        get => RootCanvas.mRenderMode;
        set
        {
            mRenderMode = value;
            SetGeometryDirty();
        }
    }

    /// <summary>The camera a screen-space camera canvas is placed in front of.</summary>
    public Camera? WorldCamera
    {
        get => RootCanvas.mWorldCamera is { IsAlive: true } camera ? camera : null;
        set
        {
            mWorldCamera = value;
            SetGeometryDirty();
        }
    }

    /// <summary>Canvas units to screen pixels; set on the root canvas (usually by a canvas scaler).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? mScaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogError($"[Canvas] {Name}: scale factor {value} must be a positive number; kept {mScaleFactor}.", this);
                return;
            }
            if (mScaleFactor == value)
            {
                return;
            }
            mScaleFactor = value;
            // Text is rasterized at the size it shows, so a new scale needs new glyphs.
            foreach (var graphic in GetComponentsInChildren<Graphic>())
            {
                graphic.OnCanvasScaleChanged();
            }
            SetGeometryDirty();
        }
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels per unit of 100.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float PlaneDistance
    {
        get => mPlaneDistance;
        set
        {
            mPlaneDistance = value;
            SetGeometryDirty();
        }
    }

    public int SortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    public int SortingLayerID
    {
        get => mSortingLayerId;
        set => mSortingLayerId = value;
    }

    /// <summary>The sorting layer by name (see <see cref="SortingLayer"/>); an unknown name is refused with an error.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(mSortingLayerId);
        set
        {
            if (SortingLayer.IdForName(value, this, mSortingLayerId) is var id and >= 0)
            {
                mSortingLayerId = id;
            }
        }
    }

    /// <summary>A nested canvas with this set draws on its own at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => mOverrideSorting;
        set
        {
            if (mOverrideSorting == value)
            {
                return;
            }
            mOverrideSorting = value;
            BumpHierarchy();
            ParentCanvas?.SetOrderDirty();
            SetOrderDirty();
        }
    }

    /// <summary>The enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            Refresh();
            return mParentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var current = this;
            while (current.ParentCanvas is { } parent)
            {
                current = parent;
            }
            return current;
        }
    }

    /// <summary>The canvas that draws this one's graphics: itself when root or sorting on its own, else its parent's.</summary>
    internal Canvas DrawingCanvas
    {
        get
        {
            Refresh();
            return mDrawingCanvas ?? this;
        }
    }

    /// <summary>The area drawn into, in screen pixels.</summary>
    public Rect PixelRect => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera
        ? camera.PixelRect
        : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>Graphics drawn by this canvas in the last rebuild, in drawing order.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => mDrawList.Graphics;

    /// <summary>Draw calls the canvas issues per frame.</summary>
    public int BatchCount => mDrawList.BatchCount;

    Camera? IRenderCanvas.WorldCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    int IRenderCanvas.SortingOrder => (SortingLayer.GetLayerValueFromID(mSortingLayerId) << 16) + mSortingOrder;

    bool IRenderCanvas.IsVisible => IsActiveAndEnabled && ReferenceEquals(DrawingCanvas, this);

    /// <summary>Runs the canvas update now: layouts, graphics and draw lists of every canvas.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.Instance.PerformUpdate();

    internal static void BumpHierarchy() => mHierarchyVersion++;

    internal static void RaiseWillRenderCanvases()
    {
        if (mWillRenderCanvases is { } handlers)
        {
            try
            {
                handlers();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    /// <summary>Something drawn by this canvas moved, resized or changed its mesh or colour.</summary>
    internal void SetGeometryDirty() => DrawingCanvas.mDirty = true;

    /// <summary>The set or order of graphics below this canvas changed: the next rebuild walks the hierarchy again.</summary>
    internal void SetOrderDirty()
    {
        var drawing = DrawingCanvas;
        drawing.mDirty = true;
        drawing.mDrawList.SetStructureDirty();
    }

    protected internal override void Awake()
    {
        _ = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        BumpHierarchy();
        if (!mRegistered)
        {
            mRegistered = true;
            CanvasUpdateRegistry.Instance.Canvases.Add(this);
            RenderRegistry.Current.AddCanvas(this);
        }
        mDirty = true;
        mDrawList.SetStructureDirty();
        ParentCanvas?.SetOrderDirty();
        NotifyHierarchy();
    }

    protected internal override void OnDisable()
    {
        BumpHierarchy();
        if (mRegistered)
        {
            mRegistered = false;
            CanvasUpdateRegistry.Instance.Canvases.Remove(this);
            RenderRegistry.Current.RemoveCanvas(this);
        }
        mParentCanvas = null;
        mDrawingCanvas = null;
        mCachedVersion = -1;
        if (Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } above)
        {
            above.SetOrderDirty();
        }
        NotifyHierarchy();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mRegistered = false;
        mCachedVersion = -1;
        mParentCanvas = null;
        mDrawingCanvas = null;
        mDirty = true;
        // A copy draws its own graphics: sharing the draw list would let the two overwrite each other's batches.
        mDrawList = new CanvasDrawList();
    }

    void NotifyHierarchy()
    {
        foreach (var behaviour in GetComponentsInChildren<UIBehaviour>())
        {
            behaviour.OnCanvasHierarchyChanged();
        }
    }

    void Refresh()
    {
        if (mCachedVersion == mHierarchyVersion)
        {
            return;
        }
        mCachedVersion = mHierarchyVersion;
        mParentCanvas = null;
        for (var current = Transform.Parent; current is not null; current = current.Parent)
        {
            if (current.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                mParentCanvas = canvas;
                break;
            }
        }
        mDrawingCanvas = mOverrideSorting || mParentCanvas is null ? this : mParentCanvas.DrawingCanvas;
    }

    /// <summary>Gives a root canvas the screen's (or camera's) size and placement; changes nothing when they are the same.</summary>
    internal void UpdateRootPlacement()
    {
        if (!IsRootCanvas || Transform is not RectTransform rect)
        {
            return;
        }
        var scale = mScaleFactor;
        var camera = mRenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var pixels = camera?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        var size = new Vector2(pixels.Width, pixels.Height) / scale;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (camera is null)
        {
            position = new Vector3(pixels.Width * rect.Pivot.X, pixels.Height * rect.Pivot.Y, 0f);
            rotation = Quaternion.Identity;
            worldScale = scale;
        }
        else
        {
            var unitsPerPixel = camera.Orthographic
                ? 2f * camera.OrthographicSize / Math.Max(1f, pixels.Height)
                : 2f * mPlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1f, pixels.Height);
            rotation = camera.Transform.Rotation;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            position = camera.Transform.Position + forward * mPlaneDistance
                + right * ((rect.Pivot.X - 0.5f) * pixels.Width * unitsPerPixel)
                + up * ((rect.Pivot.Y - 0.5f) * pixels.Height * unitsPerPixel);
            worldScale = scale * unitsPerPixel;
        }
        if (rect.Parent is null)
        {
            if (rect.LocalPosition != position)
            {
                rect.LocalPosition = position;
            }
            if (rect.LocalRotation != rotation)
            {
                rect.LocalRotation = rotation;
            }
            var scale3 = new Vector3(worldScale);
            if (rect.LocalScale != scale3)
            {
                rect.LocalScale = scale3;
            }
        }
    }

    /// <summary>Rebuilds the draw list when something below changed since the last rebuild.</summary>
    internal void RebuildIfDirty()
    {
        if (!mDirty || !IsActiveAndEnabled || !ReferenceEquals(DrawingCanvas, this))
        {
            return;
        }
        mDirty = false;
        mDrawList.Rebuild(this);
    }

    /// <summary>Screen pixels of a world point: the point itself for an overlay, through the camera otherwise.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera)
        {
            var screen = camera.WorldToScreenPoint(world);
            return new Vector2(screen.X, screen.Y);
        }
        return new Vector2(world.X, world.Y);
    }

    void IRenderCanvas.Render(DrawBatcher batcher, in RenderContext context)
    {
        if (mDirty)
        {
            RebuildIfDirty();
        }
        mDrawList.Submit(batcher);
    }
}
