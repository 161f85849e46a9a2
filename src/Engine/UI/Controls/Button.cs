using System.Collections;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the primary button, or submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            Press();
        }
    }

    /// <summary>Clicks, and shows the pressed look for the fade duration.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        DoStateTransition(SelectionState.Pressed, instant: false);
        StartCoroutine(FinishSubmit());
    }

    void Press()
    {
        if (IsActive() && IsInteractable())
        {
            onClick.Invoke();
        }
    }

    IEnumerator FinishSubmit()
    {
        var elapsed = 0f;
        while (elapsed < Colors.FadeDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onClick = new();
    }
}
