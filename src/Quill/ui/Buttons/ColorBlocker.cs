using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Tints a whole sub-tree: every graphic below it, and every gradient's two colors, become their own
/// remembered color times <see cref="BlockColor"/>. Graphics are remembered the first time they are seen
/// active, so white gives the original colors back exactly.
/// </summary>
[LuaExport]
public class ColorBlocker : Behaviour
{
    [SerializeField]
    Color m_color = Color.White;

    readonly Dictionary<Graphic, Color> m_elements = [];
    readonly Dictionary<Gradient, (Color32 Top, Color32 Bottom)> m_specialElements = [];
    bool m_childDirty = true;
    int m_childCount;

    /// <summary>The tint; a different one recolors the sub-tree at once.</summary>
    public Color BlockColor
    {
        get => m_color;
        set
        {
            if (SetColor(ref m_color, value))
            {
                Recolor();
            }
        }
    }

    /// <summary>Stores <paramref name="value"/> into <paramref name="current"/>; true only when they differed.</summary>
    [LuaHide]
    public static bool SetColor(ref Color current, Color value)
    {
        if (current == value)
        {
            return false;
        }
        current = value;
        return true;
    }

    protected override void Update()
    {
        var count = Transform.ChildCount;
        if (count != m_childCount)
        {
            m_childDirty = true;
            m_childCount = count;
            Recolor();
        }
    }

    void Recolor()
    {
        if (m_childDirty)
        {
            foreach (var graphic in GetComponentsInChildren<Graphic>())
            {
                m_elements.TryAdd(graphic, graphic.Color);
            }
            foreach (var gradient in GetComponentsInChildren<Gradient>())
            {
                m_specialElements.TryAdd(gradient, (gradient.topColor, gradient.bottomColor));
            }
            m_childDirty = false;
        }
        foreach (var (graphic, own) in m_elements)
        {
            if (graphic.IsAlive)
            {
                graphic.Color = own * m_color;
            }
        }
        foreach (var (gradient, (top, bottom)) in m_specialElements)
        {
            if (gradient.IsAlive)
            {
                gradient.SetColors((Color)top * m_color, (Color)bottom * m_color);
            }
        }
    }
}
