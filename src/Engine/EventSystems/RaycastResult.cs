using System.Numerics;

namespace Engine.EventSystems;

/// <summary>One object under the pointer, with what decides its place among the others hit.</summary>
public struct RaycastResult
{
    public GameObject? GameObject { get; set; }

    public BaseRaycaster? Module { get; set; }

    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float Distance { get; set; }

    /// <summary>Order of the hit within its raycaster's results.</summary>
    public int Index { get; set; }

    /// <summary>Drawing depth within its canvas: higher is drawn later, on top.</summary>
    public int Depth { get; set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public Vector3 WorldPosition { get; set; }

    public readonly bool IsValid => Module is not null && GameObject is { IsAlive: true };

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject is null ? "(nothing)" : $"{GameObject.Name} depth {Depth} order {SortingOrder}";
}
