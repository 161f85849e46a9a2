using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Platform.Desktop;

/// <summary>
/// Builders for the few screens the desktop draws itself (splash, start-up error, ad overlay, picture
/// chooser): overlay canvases laid out in 1280x720 and scaled to the window, centred or stretched
/// rectangles, panels, labels and buttons.
/// </summary>
public static class UiBuilders
{
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1280f, 720f);

    static readonly Vector2 CENTRE = new(0.5f, 0.5f);

    /// <summary>Makes <paramref name="root"/> a screen-space canvas scaled from the 1280x720 layout, drawn above canvases of lower order.</summary>
    public static Canvas AddCanvas(GameObject root, int sortingOrder)
    {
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

    /// <summary>A centred label that lets clicks through to what lies under it.</summary>
    public static Text Label(string name, Transform parent, string content, int size, Color color)
    {
        var text = NewRect(name, parent).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    public static Button NewButton(string name, Transform parent, string label, int labelSize, Color color, Color labelColor, Action onClick)
    {
        var image = Panel(name, parent, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.AddListener(onClick);
        Stretch(Label("Label", image.Transform, label, labelSize, labelColor).RectTransform);
        return button;
    }
}
