using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Makes the content's main UI camera draw the canvas on its object, at creation.</summary>
[LuaExport]
public class SetupCanvasCamera : Behaviour
{
    Camera? mMainUICamera;

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        if (mMainUICamera is not { IsAlive: true })
        {
            mMainUICamera = MainUICamera.Find();
        }
        if (mMainUICamera is not null)
        {
            canvas.WorldCamera = mMainUICamera;
        }
    }
}
