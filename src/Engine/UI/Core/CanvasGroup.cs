namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: an alpha that multiplies everything drawn below, whether the
/// controls below are interactable and whether they block raycasts. Groups further up count too,
/// unless this one ignores them.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    float mAlpha = 1f;
    bool mInteractable = true;
    bool mBlocksRaycasts = true;
    bool mIgnoreParentGroups;

    public float Alpha
    {
        get => mAlpha;
        set
        {
            var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (mAlpha != clamped)
            {
                mAlpha = clamped;
                if (IsAttached && Transform is RectTransform rect)
                {
                    rect.OwnerCanvas?.SetGeometryDirty();
                }
            }
        }
    }

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable != value)
            {
                mInteractable = value;
                Changed();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => mBlocksRaycasts;
        set
        {
            if (mBlocksRaycasts != value)
            {
                mBlocksRaycasts = value;
                Changed();
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => mIgnoreParentGroups;
        set
        {
            if (mIgnoreParentGroups != value)
            {
                mIgnoreParentGroups = value;
                Changed();
            }
        }
    }

    /// <summary>A group lets raycasts through to what is behind it unless it blocks them.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) => mBlocksRaycasts;

    /// <summary>The alpha everything on this object inherits from the enabled groups above it (and on it).</summary>
    public static float InheritedAlpha(Transform transform)
    {
        var alpha = 1f;
        for (Transform? current = transform; current is not null; current = current.Parent)
        {
            var gameObject = current.GameObject;
            for (var i = 0; i < gameObject.ComponentCount; i++)
            {
                if (gameObject.ComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.mAlpha;
                    if (group.mIgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }
        return alpha;
    }

    /// <summary>Whether controls on this object may be used: false when an enabled group above (or on it) is not interactable.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (Transform? current = transform; current is not null; current = current.Parent)
        {
            var gameObject = current.GameObject;
            for (var i = 0; i < gameObject.ComponentCount; i++)
            {
                if (gameObject.ComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.mInteractable)
                    {
                        return false;
                    }
                    if (group.mIgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    void Changed()
    {
        if (!IsAttached)
        {
            return;
        }
        if (Transform is RectTransform rect)
        {
            rect.OwnerCanvas?.SetOrderDirty();
        }
        foreach (var behaviour in GetComponentsInChildren<UIBehaviour>())
        {
            behaviour.OnCanvasGroupChanged();
        }
    }
}
