using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Clips the graphics of this object (and below it, when <see cref="IncludeChildren"/>) by a rectangular
/// mask that need not be above them. Without any mask it switches itself off.
/// </summary>
[LuaExport]
public class RectClipTarget : Behaviour
{
    readonly List<MaskableGraphic> mGraphics = [];
    bool mStarted;

    /// <summary>Scene data: the mask to clip by; the nearest one above is used when none is set.</summary>
    public RectMask2D? RectMask { get; set; }

    /// <summary>Scene data: clip the graphics below as well as this object's own.</summary>
    public bool IncludeChildren { get; set; } = true;

    protected override void Start()
    {
        if (RectMask is not { IsAlive: true })
        {
            RectMask = Transform.Parent?.GameObject.GetComponentInParent<RectMask2D>(includeInactive: true);
        }
        if (RectMask is null)
        {
            Enabled = false;
            return;
        }
        Collect();
        mStarted = true;
    }

    protected override void OnEnable()
    {
        if (mStarted)
        {
            Collect();
        }
    }

    protected override void OnDisable()
    {
        if (RectMask is { IsAlive: true } mask)
        {
            foreach (var graphic in mGraphics)
            {
                mask.RemoveClippable(graphic);
            }
        }
    }

    void Collect()
    {
        if (RectMask is not { IsAlive: true } mask)
        {
            return;
        }
        mGraphics.Clear();
        mGraphics.AddRange(IncludeChildren ? GetComponentsInChildren<MaskableGraphic>(includeInactive: true) : GetComponents<MaskableGraphic>());
        foreach (var graphic in mGraphics)
        {
            mask.AddClippable(graphic);
        }
    }
}
