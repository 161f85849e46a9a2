namespace Engine;

/// <summary>
/// Something a camera draws: a material (shared, or the renderer's own copy once
/// <see cref="Material"/> is read), a sorting layer and order, and world bounds for culling.
/// Visibility changes are reported to the object's components as "OnBecameVisible" and
/// "OnBecameInvisible" messages and through the events.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material? mSharedMaterial;
    Material? mOwnMaterial;

    public Material? SharedMaterial
    {
        get => mSharedMaterial;
        set => mSharedMaterial = value;
    }

    /// <summary>The renderer's own material: made on first read as a copy of the shared one, which it then replaces.</summary>
    public Material? Material
    {
        get
        {
            if (mSharedMaterial is not null && !ReferenceEquals(mSharedMaterial, mOwnMaterial))
            {
                mOwnMaterial = new Material(mSharedMaterial) { Name = mSharedMaterial.Name + " (Instance)" };
                mSharedMaterial = mOwnMaterial;
            }
            return mSharedMaterial;
        }
        set
        {
            mOwnMaterial = value;
            mSharedMaterial = value;
        }
    }

    public int SortingLayerID { get; set; }

    /// <summary>The sorting layer by name (see <see cref="SortingLayer"/>); an unknown name is refused with an error.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set
        {
            if (SortingLayer.IdForName(value, this, SortingLayerID) is var id and >= 0)
            {
                SortingLayerID = id;
            }
        }
    }

    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether any camera drew it in the last frame.</summary>
    public bool IsVisible { get; private set; }

    public event Action? BecameVisible;

    public event Action? BecameInvisible;

    /// <summary>The box around what it draws, in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The box around what it draws, in its object's space.</summary>
    protected abstract Bounds LocalBounds { get; }

    /// <summary>Whether there is anything to draw now (a mesh, a sprite, a material).</summary>
    internal abstract bool CanDraw { get; }

    /// <summary>The main texture of its draw, used to keep equal draws together when sorting.</summary>
    internal virtual Texture? SortTexture => mSharedMaterial?.MainTexture;

    /// <summary>Adds its geometry in world space to the batcher.</summary>
    internal abstract void Submit(DrawBatcher batcher, Camera camera);

    /// <summary>The frame in which a camera last found it inside its view.</summary>
    internal int FrameSeen { get; set; } = -1;

    internal void SetVisible(bool visible)
    {
        if (visible == IsVisible)
        {
            return;
        }
        IsVisible = visible;
        if (visible)
        {
            BecameVisible?.Invoke();
            Notifications.Send(GameObject, "OnBecameVisible");
        }
        else
        {
            BecameInvisible?.Invoke();
            Notifications.Send(GameObject, "OnBecameInvisible");
        }
    }

    protected internal override void OnEnable()
    {
        var renderers = RenderRegistry.Current.Renderers;
        if (!renderers.Contains(this))
        {
            renderers.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Current.Renderers.Remove(this);
        SetVisible(false);
    }
}
