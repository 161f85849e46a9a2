using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Draws nothing but takes the pointer events over its rectangle, so nothing under it gets them.</summary>
[LuaExport]
public class RaycastBlocker : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        vertexHelper.Clear();
    }
}
