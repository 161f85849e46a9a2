using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click or submit flips <see cref="IsOn"/>, which shows or hides its graphic
/// (the checkmark) and raises <see cref="onValueChanged"/>. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None,
        Fade,
    }

    const float FADE_DURATION = 0.1f;

    bool mIsOn;
    ToggleGroup? mGroup;

    public BoolEvent onValueChanged { get; private set; } = new();

    /// <summary>The graphic shown while on (the checkmark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    public bool IsOn
    {
        get => mIsOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => mGroup;
        set
        {
            SetGroup(value, setMemberValue: true);
            PlayEffect(instant: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    void InternalToggle()
    {
        if (IsActive() && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    void Set(bool value, bool notify)
    {
        if (mIsOn == value)
        {
            return;
        }
        mIsOn = value;
        if (mGroup is { } group && group.IsActive() && IsAttached && IsActive())
        {
            if (mIsOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                mIsOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        // A group that needs one toggle on can refuse to let the last one go: nothing changed then.
        if (mIsOn != value)
        {
            return;
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify)
        {
            onValueChanged.Invoke(mIsOn);
        }
    }

    void SetGroup(ToggleGroup? group, bool setMemberValue)
    {
        mGroup?.UnregisterToggle(this);
        if (setMemberValue)
        {
            mGroup = group;
        }
        if (group is not null && IsAttached && IsActive())
        {
            group.RegisterToggle(this);
            if (mIsOn)
            {
                group.NotifyToggleOn(this, sendCallback: true);
            }
        }
    }

    void PlayEffect(bool instant) =>
        Graphic?.CrossFadeAlpha(mIsOn ? 1f : 0f, instant ? 0f : FADE_DURATION, true);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetGroup(mGroup, setMemberValue: false);
        PlayEffect(instant: true);
    }

    protected internal override void OnDisable()
    {
        SetGroup(null, setMemberValue: false);
        base.OnDisable();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
    }
}
