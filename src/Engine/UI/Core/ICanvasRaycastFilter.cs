using System.Numerics;

namespace Engine.UI;

/// <summary>A component that can refuse raycasts at some screen points (masks, groups, alpha-tested images).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
