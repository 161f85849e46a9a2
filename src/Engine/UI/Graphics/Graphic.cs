using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its mesh in <see cref="OnPopulateMesh"/>
/// when marked dirty, lets the mesh modifiers on its object change it, and leaves it in its
/// canvas renderer; nothing is rebuilt while nothing is marked. It also answers raycasts: a
/// raycast target hit inside its rectangle (grown by the padding) that no mask, group or filter
/// above refuses.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    static Material? mDefaultMaterial;
    static Texture2D? mWhiteTexture;
    [ThreadStatic] static VertexHelper? mVertexHelper;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> mPlainTypes = new();

    Color mColor = Color.White;
    // The colour as vertices take it, converted once per change of colour rather than once per rebuild.
    Color mVertexColorOf = Color.White;
    Color32 mVertexColor = Color32.White;
    Material? mMaterial;
    CanvasRenderer? mRenderer;
    bool mVerticesDirty = true;
    bool mMaterialDirty = true;
    bool mWarnedSize;
    bool mQueued;
    // Whether the type keeps the base Rebuild and GraphicUpdateComplete: asked at every queueing, so worked out when created.
    readonly bool mPlainRebuild;
    // Which registry's rebuild queue holds this graphic (its number, 0 for none) and where, while it does.
    internal int QueuedIn;
    internal int QueueSlot;
    Coroutine? mColorTween;

    protected Graphic()
    {
        mPlainRebuild = mPlainTypes.GetOrAdd(GetType(), static type =>
            type.GetMethod(nameof(Rebuild), [typeof(CanvasUpdate)])?.DeclaringType == typeof(Graphic)
            && type.GetMethod(nameof(GraphicUpdateComplete), Type.EmptyTypes)?.DeclaringType == typeof(Graphic));
    }

    /// <summary>Raised after the graphic rebuilt its mesh.</summary>
    public event Action? VerticesRebuilt;

    /// <summary>The material graphics draw with when they have none of their own ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial =>
        mDefaultMaterial is { IsAlive: true } material ? material : mDefaultMaterial = new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    /// <summary>A white texel, drawn where a graphic has no texture.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (mWhiteTexture is { IsAlive: true } texture)
            {
                return texture;
            }
            mWhiteTexture = new Texture2D(4, 4) { Name = "UI White", FilterMode = FilterMode.Point };
            mWhiteTexture.SetPixels32(Enumerable.Repeat(Color32.White, 16).ToArray());
            mWhiteTexture.Apply();
            return mWhiteTexture;
        }
    }

    public virtual Color Color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                mColor = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The graphic's own material, or the default one.</summary>
    public virtual Material Material
    {
        get => mMaterial is { IsAlive: true } material ? material : DefaultMaterial;
        set
        {
            if (!ReferenceEquals(mMaterial, value))
            {
                mMaterial = value;
                SetMaterialDirty();
            }
        }
    }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The material after every material modifier on the object had its say.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var material = Material;
            if (!IsAttached)
            {
                return material;
            }
            if (!MayBeModified)
            {
                return material;
            }
            var gameObject = GameObject;
            for (var i = 0; i < gameObject.ComponentCount; i++)
            {
                var component = gameObject.ComponentAt(i);
                if (component is Engine.Transform or Engine.UI.CanvasRenderer || ReferenceEquals(component, this))
                {
                    continue;
                }
                if (component is IMaterialModifier modifier and Behaviour { IsActiveAndEnabled: true })
                {
                    material = modifier.GetModifiedMaterial(material) ?? material;
                }
            }
            return material;
        }
    }

    /// <summary>The texture drawn; white when the graphic has none.</summary>
    public virtual Texture MainTexture => WhiteTexture;

    /// <summary>Whether raycasts (pointer events) can hit this graphic.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Insets of the hit area from the rectangle: left, bottom, right, top; negative values grow it.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Depth in the canvas's drawing order; -1 until drawn.</summary>
    public int Depth => mRenderer?.AbsoluteDepth ?? -1;

    public CanvasRenderer CanvasRenderer => mRenderer is { IsAlive: true } renderer
        ? renderer
        : mRenderer = GetComponent<CanvasRenderer>() ?? GameObject.AddComponent<CanvasRenderer>();

    /// <summary>The nearest enabled canvas above the graphic.</summary>
    public Canvas? Canvas => IsAttached ? (Transform as RectTransform)?.OwnerCanvas : null;

    public bool VerticesDirty => mVerticesDirty;

    /// <summary>Whether masks above clip the graphic.</summary>
    internal virtual bool IsMaskable => false;

    Transform ICanvasElement.Transform => Transform;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Asks for the layout around the graphic to be computed again.</summary>
    public virtual void SetLayoutDirty()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    /// <summary>Asks for the mesh to be built again before the next frame is drawn.</summary>
    public virtual void SetVerticesDirty()
    {
        mVerticesDirty = true;
        QueueRebuild();
    }

    public virtual void SetMaterialDirty()
    {
        mMaterialDirty = true;
        QueueRebuild();
    }

    void QueueRebuild()
    {
        if (!mQueued && IsActiveAndEnabled)
        {
            mQueued = CanvasUpdateRegistry.QueueGraphic(this);
        }
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PreRender && IsAlive)
        {
            RebuildBeforeRender();
        }
    }

    /// <summary>The base <see cref="Rebuild"/> before rendering: the registry calls it directly for graphics that keep it.</summary>
    internal void RebuildBeforeRender()
    {
        if (mVerticesDirty)
        {
            UpdateGeometry();
            mVerticesDirty = false;
        }
        if (mMaterialDirty)
        {
            CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);
            mMaterialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete() => MarkRebuilt();

    internal void MarkRebuilt() => mQueued = false;

    /// <summary>Whether the graphic's type keeps the base <see cref="Rebuild"/> and <see cref="GraphicUpdateComplete"/>: it then does nothing late in the update.</summary>
    internal bool RebuildsOnlyBeforeRender => mPlainRebuild;

    /// <summary>
    /// Builds the mesh now: the graphic's own vertices, then every enabled mesh modifier on the
    /// object, and hands it to the renderer, which draws it once complete. Without modifiers, a mesh
    /// that may go straight into the canvas (the renderer's last one was drawn whole) is built in the
    /// helper's storage, which stays in the cache from graphic to graphic; otherwise straight into the
    /// renderer's spare storage.
    /// </summary>
    protected virtual void UpdateGeometry()
    {
        var renderer = CanvasRenderer;
        var helper = Helper;
        var modified = MayBeModified;
        helper.BeginBuild(renderer, intoOwn: !modified && renderer.CanTakeBuilt);
        try
        {
            Populate(helper, modified);
            helper.MoveMeshTo(renderer, this);
        }
        finally
        {
            // After a throw the renderer keeps drawing its previous mesh.
            helper.EndBuild();
        }
        VerticesRebuilt?.Invoke();
    }

    /// <summary>
    /// Builds the mesh the renderer draws again into its storage, after the last build went only into
    /// the canvas; the inputs are those of that build, so nothing new draws.
    /// </summary>
    internal void RebuildStoredMesh(CanvasRenderer renderer)
    {
        var helper = Helper;
        helper.BeginBuild(renderer);
        try
        {
            Populate(helper, MayBeModified);
            helper.MoveRebuiltMeshTo(renderer);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, this);
        }
        finally
        {
            helper.EndBuild();
        }
    }

    // A graphic's object holds at least its rectangle, its renderer and itself; only more can modify its mesh or material.
    bool MayBeModified => GameObject.ComponentCount > 3;

    // A build started from inside another one (a modifier forcing an update) gets a helper of its own.
    static VertexHelper Helper => mVertexHelper is { IsBuilding: true } ? new VertexHelper() : mVertexHelper ??= new VertexHelper();

    void Populate(VertexHelper helper, bool modified)
    {
        var rect = RectTransform.Rect;
        if (rect.Width < 0f || rect.Height < 0f)
        {
            if (!mWarnedSize)
            {
                mWarnedSize = true;
                Debug.LogWarning($"[Graphic] {Name}: the rectangle is {rect.Width}x{rect.Height}; a negative size draws nothing.", this);
            }
        }
        else
        {
            mWarnedSize = false;
            OnPopulateMesh(helper);
        }
        if (modified)
        {
            ModifyMesh(helper);
        }
    }

    void ModifyMesh(VertexHelper helper)
    {
        var gameObject = GameObject;
        for (var i = 0; i < gameObject.ComponentCount; i++)
        {
            var component = gameObject.ComponentAt(i);
            if (component is Engine.Transform or Engine.UI.CanvasRenderer || ReferenceEquals(component, this))
            {
                continue;
            }
            if (component is IMeshModifier modifier and Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    modifier.ModifyMesh(helper);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception, component);
                }
            }
        }
    }

    /// <summary>Fills the mesh; the base draws the rectangle as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertexHelper) =>
        QuadWriter.Add(vertexHelper, GetPixelAdjustedRect(), Vector2.Zero, Vector2.One, VertexColor);

    /// <summary><see cref="Color"/> as a vertex colour.</summary>
    protected Color32 VertexColor
    {
        get
        {
            var color = Color;
            if (color == mVertexColorOf)
            {
                return mVertexColor;
            }
            // Returned from the register it was made in: reading the field back would wait on its byte stores.
            Color32 converted = color;
            mVertexColorOf = color;
            mVertexColor = converted;
            return converted;
        }
    }

    /// <summary>The rectangle the graphic fills, in local space.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Sizes the rectangle to the graphic's natural size (the sprite's or the text's); nothing for plain graphics.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a raycast at the screen point hits: inside the padded rectangle, and no filter on the
    /// object or above it (masks, alpha-tested images, groups that let raycasts through) refuses.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || !RaycastTarget)
        {
            return false;
        }
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, RaycastPadding))
        {
            return false;
        }
        var ignoreGroups = false;
        for (Transform? current = Transform; current is not null; current = current.Parent)
        {
            var gameObject = current.GameObject;
            var stopAfter = false;
            for (var i = 0; i < gameObject.ComponentCount; i++)
            {
                var component = gameObject.ComponentAt(i);
                if (component is Canvas { IsActiveAndEnabled: true, OverrideSorting: true })
                {
                    stopAfter = true;
                }
                if (component is not ICanvasRaycastFilter filter || component is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }
                if (component is CanvasGroup group)
                {
                    if (ignoreGroups)
                    {
                        continue;
                    }
                    if (!group.BlocksRaycasts)
                    {
                        return false;
                    }
                    ignoreGroups = group.IgnoreParentGroups;
                    continue;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
            if (stopAfter)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Fades the renderer's tint to a colour over a duration (at once for a duration of zero).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!IsAttached || (!useRGB && !useAlpha))
        {
            return;
        }
        var renderer = CanvasRenderer;
        var start = renderer.GetColor();
        var target = new Color(useRGB ? targetColor.R : start.R, useRGB ? targetColor.G : start.G, useRGB ? targetColor.B : start.B,
            useAlpha ? targetColor.A : start.A);
        if (mColorTween is not null)
        {
            StopCoroutine(mColorTween);
            mColorTween = null;
        }
        if (start == target)
        {
            return;
        }
        if (duration <= 0f || !IsActiveAndEnabled || EngineLoop.Current is null)
        {
            renderer.SetColor(target);
            return;
        }
        mColorTween = StartCoroutine(FadeColor(renderer, start, target, duration, ignoreTimeScale));
    }

    /// <summary>Fades the renderer's alpha over a duration.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    IEnumerator FadeColor(CanvasRenderer renderer, Color start, Color target, float duration, bool ignoreTimeScale)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (!renderer.IsAlive)
            {
                yield break;
            }
            renderer.SetColor(Color.Lerp(start, target, elapsed / duration));
            if (elapsed < duration)
            {
                yield return null;
            }
        }
        mColorTween = null;
    }

    /// <summary>Called by the canvas when its scale factor changed; text builds again at the new size.</summary>
    internal virtual void OnCanvasScaleChanged()
    {
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        _ = CanvasRenderer;
    }

    protected internal override void OnEnable()
    {
        _ = CanvasRenderer;
        Canvas?.SetOrderDirty();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        mQueued = false;
        Canvas?.SetOrderDirty();
        if (mRenderer is { IsAlive: true } renderer)
        {
            renderer.AbsoluteDepth = -1;
        }
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDestroy()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        SetVerticesDirty();
        if (!CanvasUpdateRegistry.IsRebuildingLayoutNow())
        {
            SetLayoutDirty();
        }
    }

    protected internal override void OnTransformParentChanged()
    {
        if (IsActiveAndEnabled)
        {
            Canvas?.SetOrderDirty();
            SetAllDirty();
        }
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        if (IsActiveAndEnabled)
        {
            SetAllDirty();
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mRenderer = null;
        mQueued = false;
        QueuedIn = 0;
        mVerticesDirty = true;
        mMaterialDirty = true;
        mColorTween = null;
        VerticesRebuilt = null;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
