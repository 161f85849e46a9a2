/*
 * Keeps the pointer, selection and interactability flags of a control and boils them down to one
 * state, which decides its look. Event handlers update a flag and call
 * EvaluateAndTransitionToSelectionState, while property setters and canvas group changes go
 * through OnSetProperty; both end in DoStateTransition, which tints the target graphic or swaps
 * its sprite. OnEnable and OnDisable also maintain a static list of enabled controls, which
 * FindSelectable searches when OnMove needs a neighbour. A subclass overriding these two must call
 * the base, or the control is missing from that list or lingers in it.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by a canvas group above that is not
/// interactable), a state (normal, highlighted, pressed, selected, disabled) shown by tinting the
/// target graphic or swapping the image's sprite, and optional key navigation to other controls.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition
    {
        None,
        ColorTint,
        SpriteSwap,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>
    /// Shared by all controls. Its order matters to FindSelectable, where the control enabled first
    /// wins a tie.
    /// </summary>
    static readonly List<Selectable> mAll = [];

    bool mInteractable = true;
    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, refreshed on enabling, on a canvas group
    /// change and on reparenting, so IsInteractable need not ask again on each call.
    /// </summary>
    bool mGroupsAllowInteraction = true;
    Transition mTransition = Transition.ColorTint;
    ColorBlock mColors = ColorBlock.DefaultColorBlock;
    SpriteState mSpriteState;
    Graphic? mTargetGraphic;

    /// <summary>The enabled controls, in enabling order.</summary>
    public static IReadOnlyList<Selectable> AllSelectablesArray => mAll;

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable == value)
            {
                return;
            }
            mInteractable = value;
            // mInteractable is already false here, so a deselect callback arriving during this
            // call updates HasSelection without starting a transition; OnSetProperty below then
            // shows the disabled look.
            if (!value && EventSystem.Current is { } system && system.CurrentSelectedGameObject == GameObject && IsAttached)
            {
                system.SetSelectedGameObject(null);
            }
            OnSetProperty();
        }
    }

    /// <summary>The graphic tinted by the colour transition; the image of a sprite swap.</summary>
    public Graphic? TargetGraphic
    {
        // A destroyed graphic reads as null, so the null checks in StartColorTween and
        // DoSpriteSwap cover that case too.
        get => mTargetGraphic is { IsAlive: true } ? mTargetGraphic : null;
        set
        {
            mTargetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? Image
    {
        // Null when the target is some other kind of graphic, which turns a sprite swap into a
        // no-op.
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Transition TransitionMode
    {
        get => mTransition;
        set
        {
            mTransition = value;
            OnSetProperty();
        }
    }

    public ColorBlock Colors
    {
        get => mColors;
        set
        {
            mColors = value;
            OnSetProperty();
        }
    }

    public SpriteState SpriteState
    {
        get => mSpriteState;
        set
        {
            mSpriteState = value;
            OnSetProperty();
        }
    }

    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>
    /// Derived afresh from the flags, with the first match winning: disabled, pressed, selected,
    /// highlighted, normal. For example, a hovered control that was selected by a press shows
    /// Pressed while held and Selected after release, not Highlighted, although the pointer is
    /// still inside.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (HasSelection)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group.</summary>
    public virtual bool IsInteractable() => mInteractable && mGroupsAllowInteraction;

    /// <summary>Makes this control the selected object of the current event system.</summary>
    public virtual void Select()
    {
        // While the event system is in the middle of a selection change the request is dropped,
        // not queued.
        if (EventSystem.Current is { AlreadySelecting: false } system)
        {
            system.SetSelectedGameObject(GameObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // Navigation mode None also keeps a press from selecting the control; it still shows as
        // pressed.
        if (IsInteractable() && Navigation.NavigationMode != Navigation.Mode.None && EventSystem.Current is { } system)
        {
            system.SetSelectedGameObject(GameObject, eventData);
        }
        // Set after selecting, so that the transition below runs last and Pressed outranks the
        // Selected state a select callback may just have shown.
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // Cleared without asking whether the control is interactable, so a press that ends while
        // it is disabled does not leave it pressed once it is enabled again.
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // FindSelectable picks from enabled controls, but an explicit target may be destroyed or
        // inactive, so it is checked here before it is handed to the event data.
        if (next is { IsAlive: true } && next.IsActive())
        {
            eventData.SelectedObject = next.GameObject;
        }
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(Navigation.SelectOnLeft, -Vector3.UnitX, Navigation.Mode.Horizontal);

    public virtual Selectable? FindSelectableOnRight() => Find(Navigation.SelectOnRight, Vector3.UnitX, Navigation.Mode.Horizontal);

    public virtual Selectable? FindSelectableOnUp() => Find(Navigation.SelectOnUp, Vector3.UnitY, Navigation.Mode.Vertical);

    public virtual Selectable? FindSelectableOnDown() => Find(Navigation.SelectOnDown, -Vector3.UnitY, Navigation.Mode.Vertical);

    Selectable? Find(Selectable? explicitTarget, Vector3 direction, Navigation.Mode axisMode)
    {
        var mode = Navigation.NavigationMode;
        if (mode == Navigation.Mode.Explicit)
        {
            // Explicit mode has no fallback: an unset target gives null and the move goes nowhere.
            return explicitTarget;
        }
        // A horizontal or vertical mode searches along its own axis; None matches neither test and
        // ends here as well.
        if (mode != Navigation.Mode.Automatic && mode != axisMode)
        {
            return null;
        }
        return FindSelectable(direction);
    }

    /// <summary>The nearest interactable control in a direction, preferring those straight ahead.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        // Unit length makes the dot product below a distance along the direction. A zero vector
        // becomes NaN, fails the score comparison for each candidate and so yields null.
        direction = Vector3.Normalize(direction);
        var origin = Transform.Position;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var candidate in mAll)
        {
            if (candidate == this || !candidate.IsInteractable() || candidate.Navigation.NavigationMode == Navigation.Mode.None)
            {
                continue;
            }
            var toCandidate = candidate.Transform.Position - origin;
            var ahead = Vector3.Dot(direction, toCandidate);
            // Drops controls behind or exactly beside this one. A control at the same position
            // gives 0 and is dropped too, which keeps the division below from being 0/0.
            if (ahead <= 0f)
            {
                continue;
            }
            // Equals the cosine of the angle off the direction divided by the distance. Moving
            // right, a control at offset (10, 0) scores 10/100 = 0.1 and one at (10, 10) scores
            // 10/200 = 0.05, so the first wins; one at (5, 5) scores 5/50 = 0.1 and ties with it.
            var score = ahead / toCandidate.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    protected internal override void OnEnable()
    {
        mAll.Add(this);
        // The group flag and the selection must be up to date before CurrentSelectionState is read
        // below.
        mGroupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        // OnDisable cleared HasSelection, yet the event system may still hold this object as
        // selected, so the flag is restored from there.
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject == GameObject)
        {
            HasSelection = true;
        }
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected internal override void OnDisable()
    {
        mAll.Remove(this);
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        // Resets the graphic directly, because DoStateTransition returns early once the object is
        // inactive in the hierarchy.
        InstantClearState();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        var allows = CanvasGroup.AllowsInteraction(Transform);
        // Redraws only when the answer differs, so unrelated group changes do not restart a fade.
        if (allows != mGroupsAllowInteraction)
        {
            mGroupsAllowInteraction = allows;
            OnSetProperty();
        }
    }

    /// <summary>
    /// A new parent can put the control under different canvas groups.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>
    /// Unlike EvaluateAndTransitionToSelectionState, this does not require the control to be
    /// interactable; otherwise switching it off could never show the disabled look.
    /// </summary>
    protected void OnSetProperty()
    {
        if (IsAttached && IsActiveAndEnabled)
        {
            DoStateTransition(CurrentSelectionState, instant: false);
        }
    }

    /// <summary>
    /// Pointer and selection events on a control that is not interactable change its flags but not
    /// its look. The flags count again when OnSetProperty runs after it becomes interactable.
    /// </summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (IsActive() && IsInteractable())
        {
            DoStateTransition(CurrentSelectionState, instant: false);
        }
    }

    /// <summary>Shows the normal look at once (tint white, no swapped sprite).</summary>
    protected virtual void InstantClearState()
    {
        switch (mTransition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.White, instant: true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAttached || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        // Transition.None has no case, so the graphic is left untouched.
        switch (mTransition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => mColors.HighlightedColor,
                    SelectionState.Pressed => mColors.PressedColor,
                    SelectionState.Selected => mColors.SelectedColor,
                    SelectionState.Disabled => mColors.DisabledColor,
                    _ => mColors.NormalColor,
                };
                StartColorTween(tint * mColors.ColorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                // The normal state passes null, which removes the override left by an earlier
                // state.
                DoSpriteSwap(state switch
                {
                    SelectionState.Highlighted => mSpriteState.HighlightedSprite,
                    SelectionState.Pressed => mSpriteState.PressedSprite,
                    SelectionState.Selected => mSpriteState.SelectedSprite,
                    SelectionState.Disabled => mSpriteState.DisabledSprite,
                    _ => null,
                });
                break;
        }
    }

    /// <summary>
    /// A duration of 0 stands for an immediate change, used on enabling and when clearing the
    /// state.
    /// </summary>
    void StartColorTween(Color target, bool instant) =>
        TargetGraphic?.CrossFadeColor(target, instant ? 0f : mColors.FadeDuration, true, true);

    void DoSpriteSwap(Sprite? sprite)
    {
        if (Image is { } image)
        {
            image.OverrideSprite = sprite;
        }
    }
}
