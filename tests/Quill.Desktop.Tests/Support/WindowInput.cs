using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Quill.Desktop.Tests;

/// <summary>Injected pointer input on the hall's objects, one step of the program per input change.</summary>
static class WindowInput
{
    /// <summary>Clicks the centre of a scene object's rectangle (overlay canvases: world space is screen pixels).</summary>
    public static void Click(InProcessHall hall, string objectName)
    {
        var target = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no object named '{objectName}' is shown");
        var centre = Centre(target.Transform);
        InputAutomation.MoveMouse(centre.X, centre.Y);
        hall.Step();
        InputAutomation.SetMouseButton(0, true);
        hall.Step();
        InputAutomation.SetMouseButton(0, false);
        hall.Step();
    }

    /// <summary>The centre of a scene object's rectangle on the screen (overlay canvases: world space is screen pixels).</summary>
    public static Vector3 Centre(Transform transform)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }
}
