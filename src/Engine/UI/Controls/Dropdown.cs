using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A control that shows the chosen option and, when clicked, a list of all options built from its
/// template (a rectangle holding one item: a toggle with a text and optionally an image). A list
/// longer than the template scrolls. Choosing an item sets <see cref="Value"/> and raises
/// <see cref="onValueChanged"/>; a click anywhere else closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One option: its text and its image.</summary>
    public sealed class OptionData(string text = "", Sprite? image = null)
    {
        public string Text { get; set; } = text;

        public Sprite? Image { get; set; } = image;
    }

    const int LIST_SORTING_ORDER = 30000;

    int mValue;
    GameObject? mList;
    GameObject? mBlocker;

    public IntEvent onValueChanged { get; private set; } = new();

    public List<OptionData> Options { get; private set; } = [];

    /// <summary>The list shown when the dropdown opens; kept inactive as a template.</summary>
    public RectTransform? Template { get; set; }

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>The text in the template's item that shows an option's text (the item's first text when unset).</summary>
    public Text? ItemText { get; set; }

    /// <summary>The image in the template's item that shows an option's image.</summary>
    public Image? ItemImage { get; set; }

    public bool IsExpanded => mList is { IsAlive: true };

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => mValue;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options)
        {
            Options.Add(new OptionData(option));
        }
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        mValue = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = mValue >= 0 && mValue < Options.Count ? Options[mValue] : null;
        if (CaptionText is { IsAlive: true } caption)
        {
            caption.Content = option?.Text ?? string.Empty;
        }
        if (CaptionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list over everything, with the chosen option's toggle on.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded)
        {
            return;
        }
        if (Template is not { IsAlive: true } template)
        {
            Debug.LogError($"[Dropdown] '{Name}' has no template to build its list from.", this);
            return;
        }
        var itemTemplate = template.GameObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemTemplate is null)
        {
            Debug.LogError($"[Dropdown] The template of '{Name}' holds no item (a toggle).", this);
            return;
        }
        mBlocker = CreateBlocker();
        var list = Instantiate(template.GameObject, template.Parent);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = LIST_SORTING_ORDER;
        if (list.GetComponent<GraphicRaycaster>() is null)
        {
            list.AddComponent<GraphicRaycaster>();
        }
        mList = list;
        var textPath = PathBelow(itemTemplate.Transform, ItemText);
        var imagePath = PathBelow(itemTemplate.Transform, ItemImage);
        var copyOfItem = list.GetComponentInChildren<Toggle>(includeInactive: true)!;
        var itemRect = copyOfItem.RectTransform;
        var itemHeight = Math.Max(1f, itemRect.Rect.Height);
        var itemParent = (RectTransform)itemRect.Parent!;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = Instantiate(copyOfItem.GameObject, itemParent);
            item.Name = $"Item {i}: {Options[i].Text}";
            item.SetActive(true);
            var rect = (RectTransform)item.Transform;
            rect.SetAnchors(new Vector2(0f, 1f), Vector2.One);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, itemHeight);
            rect.AnchoredPosition = new Vector2(0f, -i * itemHeight);
            if ((textPath is null ? item.GetComponentInChildren<Text>() : At(item.Transform, textPath)?.GameObject.GetComponent<Text>()) is { } label)
            {
                label.Content = Options[i].Text;
            }
            if (imagePath is not null && At(item.Transform, imagePath)?.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = Options[i].Image;
                image.Enabled = Options[i].Image is not null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == mValue);
            toggle.onValueChanged.AddListener(isOn =>
            {
                if (isOn || index == mValue)
                {
                    Choose(index);
                }
            });
        }
        copyOfItem.GameObject.SetActive(false);
        var contentSize = itemParent.SizeDelta;
        var total = Options.Count * itemHeight;
        itemParent.SizeDelta = new Vector2(contentSize.X, total);
        FitList((RectTransform)list.Transform, itemParent, total, itemHeight);
    }

    /// <summary>
    /// A list shorter than its template shrinks to its items; a longer one keeps the template's
    /// height and scrolls (through the template's scroll view, or one it is given), showing the
    /// chosen option.
    /// </summary>
    void FitList(RectTransform list, RectTransform content, float total, float itemHeight)
    {
        var scroll = list.GameObject.GetComponentInChildren<ScrollRect>();
        var view = scroll?.ViewRect ?? list;
        var visible = view.Rect.Height;
        if (total <= visible)
        {
            // Shorter by the unused height, its top edge where the template's was.
            var unused = visible - total;
            list.SizeDelta -= new Vector2(0f, unused);
            list.AnchoredPosition += new Vector2(0f, unused * (1f - list.Pivot.Y));
            return;
        }
        if (scroll is null)
        {
            if (list.GameObject.GetComponent<RectMask2D>() is null)
            {
                list.GameObject.AddComponent<RectMask2D>();
            }
            scroll = list.GameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.Movement = ScrollRect.MovementType.Clamped;
            scroll.Viewport = list;
        }
        scroll.Content = content;
        scroll.Vertical = true;
        // The chosen item's top at the top of the view, as far as the content goes.
        var offset = Math.Clamp(mValue * itemHeight, 0f, total - visible);
        scroll.VerticalNormalizedPosition = 1f - offset / (total - visible);
    }

    /// <summary>The child indices from <paramref name="root"/> down to the component's object, or null when it is not below it.</summary>
    static List<int>? PathBelow(Transform root, Component? component)
    {
        if (component is not { IsAlive: true } || !component.Transform.IsChildOf(root))
        {
            return null;
        }
        var path = new List<int>();
        for (var current = component.Transform; current != root; current = current.Parent!)
        {
            path.Insert(0, current.GetSiblingIndex());
        }
        return path;
    }

    static Transform? At(Transform root, List<int> path)
    {
        var current = root;
        foreach (var index in path)
        {
            if (index >= current.ChildCount)
            {
                return null;
            }
            current = current.GetChild(index);
        }
        return current;
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (mList is { IsAlive: true } list)
        {
            DestroyImmediate(list);
        }
        if (mBlocker is { IsAlive: true } blocker)
        {
            DestroyImmediate(blocker);
        }
        mList = null;
        mBlocker = null;
    }

    void Choose(int index)
    {
        Hide();
        Value = index;
    }

    void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == mValue)
        {
            RefreshShownValue();
            return;
        }
        mValue = clamped;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(mValue);
        }
    }

    /// <summary>A transparent full-screen button under the list that closes it.</summary>
    GameObject CreateBlocker()
    {
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        blocker.Transform.SetParent(root?.Transform, false);
        var rect = (RectTransform)blocker.Transform;
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = LIST_SORTING_ORDER - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        onValueChanged = new();
        Options = [.. Options.Select(o => new OptionData(o.Text, o.Image))];
        mList = null;
        mBlocker = null;
    }
}
