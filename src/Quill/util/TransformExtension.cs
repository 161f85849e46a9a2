using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill;

/// <summary>Small helpers scripts call as methods of transforms and UI rectangles.</summary>
public static class TransformExtension
{
    /// <summary>Schedules every direct child for destruction; they go at the end of the frame, so the indices of now stay valid.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            EngineObject.Destroy(transform.GetChild(i).GameObject);
        }
    }

    public static void ResetLocal(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Makes the rectangle fill its parent.</summary>
    public static void Stretch(this RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.OffsetMin = Vector2.Zero;
        rectTransform.OffsetMax = Vector2.Zero;
    }
}
