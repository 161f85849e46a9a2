using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Platform.Desktop;

namespace Quill.Desktop;

/// <summary>Builders for the few screens the program draws itself (splash, start-up error).</summary>
static class Screens
{
    public static readonly Vector2 REFERENCE_RESOLUTION = UiBuilders.REFERENCE_RESOLUTION;
    public static readonly Color BACKGROUND = new(0.07f, 0.09f, 0.14f, 1f);
    public static readonly Color TEXT = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color MUTED = new(0.62f, 0.67f, 0.77f, 1f);
    public static readonly Color ACCENT = new(0.78f, 0.25f, 0.22f, 1f);

    /// <summary>A screen-space canvas scaled from the 1280x720 layout, drawn above canvases of lower order.</summary>
    public static Canvas NewCanvas(string name, int sortingOrder) =>
        UiBuilders.AddCanvas(new GameObject(name, typeof(RectTransform)), sortingOrder);

    public static RectTransform NewRect(string name, Transform parent) => UiBuilders.NewRect(name, parent);

    /// <summary>A rectangle of <paramref name="size"/> centred at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 position, Vector2 size) => UiBuilders.Place(rect, position, size);

    public static RectTransform Stretch(RectTransform rect) => UiBuilders.Stretch(rect);

    public static Image Panel(string name, Transform parent, Color color) => UiBuilders.Panel(name, parent, color);

    public static Text Label(string name, Transform parent, string content, int size) => UiBuilders.Label(name, parent, content, size, TEXT);

    public static Button NewButton(string name, Transform parent, string label, Color color, Action onClick) =>
        UiBuilders.NewButton(name, parent, label, 28, color, TEXT, onClick);
}
