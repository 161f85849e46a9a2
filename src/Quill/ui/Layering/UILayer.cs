using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// The root of an ordered canvas tree: never looks for a parent, and puts its canvas at a distance of
/// 1000 - order from its camera, so higher layers sit closer to the camera.
/// </summary>
[LuaExport]
public class UILayer : UILayerOrder
{
    const float FAR_PLANE_DISTANCE = 1000f;

    protected override bool IsRoot => true;

    protected override void Awake()
    {
        _ = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
    }

    protected override void Start()
    {
        Initialize();
        SetPlaneDistance();
    }

    protected override void OnOrderChanged()
    {
        base.OnOrderChanged();
        SetPlaneDistance();
    }

    void SetPlaneDistance()
    {
        if (Canvas is { } canvas)
        {
            canvas.PlaneDistance = FAR_PLANE_DISTANCE - order;
        }
    }
}
