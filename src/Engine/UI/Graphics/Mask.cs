using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Hides what lies below it outside its graphic's rectangle. Drawing needs no stencil: the
/// rectangle becomes the clip rectangle of everything below. The graphic itself is drawn unless
/// <see cref="ShowMaskGraphic"/> is off; raycasts outside the rectangle do not reach what it hides.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    bool mShowMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => mShowMaskGraphic;
        set
        {
            if (mShowMaskGraphic != value)
            {
                mShowMaskGraphic = value;
                Changed();
            }
        }
    }

    /// <summary>The graphic on the same object that defines the masked area.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Masking needs an enabled mask with an enabled graphic beside it.</summary>
    public bool MaskEnabled() => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable()
    {
        if (Graphic is null)
        {
            Debug.LogWarning($"[Mask] {Name}: a mask needs a graphic (an image) on the same object to define its area; it masks nothing.", this);
        }
        Changed();
    }

    protected internal override void OnDisable() => Changed();

    void Changed()
    {
        if (IsAttached)
        {
            RectTransform.OwnerCanvas?.SetOrderDirty();
        }
    }
}
