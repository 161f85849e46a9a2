using System.Numerics;
using Engine;
using Engine.EventSystems;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// A button style that also shrinks the button while it is pressed, and clicks it on a release that did not
/// move when the pointer never entered it (a touch the event system saw no enter for).
/// </summary>
[LuaExport]
public abstract class ScalingButtonStyle : ButtonStyleBase, IPointerEnterHandler, IPointerExitHandler
{
    const float STILL_DISTANCE_SQUARED = 1e-10f;
    const float DEFAULT_SCALE_FACTOR = 0.95f;

    bool mIsPointerInside;
    Vector2 mPointerDownPosition;
    Vector3 mOriginalScale;

    /// <summary>Scene data: the pressed scale factor to use instead of the style's own; 0 keeps the style's.</summary>
    public float OverrideScaleFactor { get; set; }

    /// <summary>The factor the button is scaled by while pressed.</summary>
    public float ScaleFactor => OverrideScaleFactor != 0f ? OverrideScaleFactor : DEFAULT_SCALE_FACTOR;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        mPointerDownPosition = eventData.Position;
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Vector2.DistanceSquared(eventData.Position, mPointerDownPosition) < STILL_DISTANCE_SQUARED
            && !mIsPointerInside && Input.TouchCount <= 1)
        {
            Button.OnPointerClick(eventData);
        }
        base.OnPointerUp(eventData);
    }

    public void OnPointerEnter(PointerEventData eventData) => mIsPointerInside = true;

    public void OnPointerExit(PointerEventData eventData) => mIsPointerInside = false;

    protected override void Awake()
    {
        base.Awake();
        mOriginalScale = Transform.LocalScale;
    }

    /// <summary>The base scale, shrunk by the factor while interactable and pressed.</summary>
    protected void ApplyScale(bool pressed) => Transform.LocalScale = pressed ? mOriginalScale * ScaleFactor : mOriginalScale;
}
