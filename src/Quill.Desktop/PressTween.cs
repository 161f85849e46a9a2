using Engine;
using Engine.EventSystems;
using Engine.Tweening;

namespace Quill.Desktop;

/// <summary>Shrinks its object a little while pressed and springs it back on release.</summary>
sealed class PressTween : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    const float PRESSED_SCALE = 0.93f;
    const float DURATION = 0.08f;

    public void OnPointerDown(PointerEventData eventData)
    {
        Transform.DOKill();
        Transform.DOScale(PRESSED_SCALE, DURATION).SetEase(Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Transform.DOKill();
        Transform.DOScale(1f, DURATION * 2f).SetEase(Ease.OutBack);
    }
}
