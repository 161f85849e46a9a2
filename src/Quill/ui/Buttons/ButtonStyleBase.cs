using Engine;
using Engine.EventSystems;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Takes a button's pressed and disabled look over from the button itself: the button's own transition is
/// switched off and the style applies its look on press, release, focus changes and whenever the button's
/// interactable state changes.
/// </summary>
[LuaExport]
public abstract class ButtonStyleBase : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The colors the styles use: white when normal, darker when pressed, grey when disabled.</summary>
    public static readonly ColorBlock DarkerOnPressedColorBlock = new()
    {
        NormalColor = new Color32(255, 255, 255, 255),
        HighlightedColor = new Color32(255, 255, 255, 255),
        PressedColor = new Color32(143, 143, 143, 255),
        SelectedColor = new Color32(0, 0, 0, 0),
        DisabledColor = new Color32(100, 100, 100, 255),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    Button? mButton;
    bool mIsPointerDown;
    bool mLastIsInteractable;
    bool mIsUpdated;

    /// <summary>The button whose look this style gives.</summary>
    protected Button Button => mButton ??= GetComponent<Button>() ?? GameObject.AddComponent<Button>();

    protected bool IsPointerDown => mIsPointerDown;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        mIsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        mIsPointerDown = false;
        ApplyState();
    }

    protected override void Awake() => Button.TransitionMode = Selectable.Transition.None;

    protected override void Update()
    {
        if (!mIsUpdated || Button.IsInteractable() != mLastIsInteractable)
        {
            ApplyState();
        }
    }

    protected override void OnDisable()
    {
        mIsPointerDown = false;
        ApplyState();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        mIsPointerDown = false;
        ApplyState();
    }

    /// <summary>Gives the look of the current state: pressed only while interactable and held.</summary>
    protected void ApplyState()
    {
        var interactable = Button.IsInteractable();
        Apply(interactable, interactable && mIsPointerDown);
        mLastIsInteractable = interactable;
        mIsUpdated = true;
    }

    protected abstract void Apply(bool interactable, bool pressed);

    /// <summary>The style's color for a state.</summary>
    protected static Color ColorFor(bool interactable, bool pressed) =>
        !interactable ? DarkerOnPressedColorBlock.DisabledColor
        : pressed ? DarkerOnPressedColorBlock.PressedColor
        : DarkerOnPressedColorBlock.NormalColor;
}
