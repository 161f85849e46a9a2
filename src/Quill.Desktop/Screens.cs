using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>Builders for the few screens the program draws itself (splash, start-up error).</summary>
static class Screens
{
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1280f, 720f);
    public static readonly Color BACKGROUND = new(0.07f, 0.09f, 0.14f, 1f);
    public static readonly Color TEXT = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color MUTED = new(0.62f, 0.67f, 0.77f, 1f);
    public static readonly Color ACCENT = new(0.78f, 0.25f, 0.22f, 1f);

    static readonly Vector2 CENTRE = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas scaled from the 1280x720 layout, drawn above canvases of lower order.</summary>
    public static Canvas NewCanvas(string name, int sortingOrder)
    {
        var root = new GameObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static RectTransform NewRect(string name, Transform parent)
    {
        var child = new GameObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, false);
        return (RectTransform)child.Transform;
    }

    /// <summary>A rectangle of <paramref name="size"/> centred at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(CENTRE, CENTRE);
        rect.Pivot = CENTRE;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static RectTransform Stretch(RectTransform rect)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    public static Image Panel(string name, Transform parent, Color color)
    {
        var image = NewRect(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(string name, Transform parent, string content, int size)
    {
        var text = NewRect(name, parent).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = TEXT;
        text.RaycastTarget = false;
        return text;
    }

    public static Button NewButton(string name, Transform parent, string label, Color color, Action onClick)
    {
        var image = Panel(name, parent, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.AddListener(onClick);
        Stretch(Label("Label", image.Transform, label, 28).RectTransform);
        return button;
    }
}
