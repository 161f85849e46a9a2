/*
 * Builds UI objects in code, each builder returning the component that the caller goes on to
 * configure. NewRect is the base: Panel and Label add a graphic to its rectangle, and NewButton
 * combines a Panel, a Button and a stretched Label. NewRect sets neither size nor position, so
 * callers follow up with Place or Stretch.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>Small builders for the demo's screens: rectangles, panels, labels and buttons.</summary>
static class UiParts
{
    public static readonly Color BUTTON_COLOR = new(0.2f, 0.32f, 0.5f, 1f);
    public static readonly Color TEXT_COLOR = new(0.95f, 0.95f, 0.97f, 1f);

    public static RectTransform NewRect(string name, Transform parent)
    {
        var child = new GameObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, false);
        return (RectTransform)child.Transform;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits at <paramref name="position"/> from the parent's anchor point.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Putting both anchors on one point makes SizeDelta the actual size and AnchoredPosition
        // the offset of the pivot, here the centre, from that point.
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static RectTransform Stretch(RectTransform rect)
    {
        // Anchors on the parent's opposite corners with zero offsets keep the rectangle equal to
        // the parent's, also when the parent is resized later.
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

    public static Text Label(string name, Transform parent, string content, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = NewRect(name, parent).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = TEXT_COLOR;
        // Labels ignore the pointer, so a click on a button's text goes to the button's image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a centred label that gives a little under the pointer.</summary>
    public static Button NewButton(string name, Transform parent, string label, int fontSize, Action onClick)
    {
        var image = Panel(name, parent, BUTTON_COLOR);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.AddListener(onClick);
        image.GameObject.AddComponent<PressTween>();
        Stretch(Label("Label", image.Transform, label, fontSize).RectTransform);
        return button;
    }
}
