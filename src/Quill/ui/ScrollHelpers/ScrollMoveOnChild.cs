using System.Numerics;
using Engine.UI;
using LuaBridge;
using Quill.Logging;

namespace Quill.UI;

/// <summary>A <see cref="CenterOnChild"/> whose vertical target stays between <see cref="gapMin"/> and the container's height less <see cref="gapMax"/>.</summary>
[LuaExport]
public class ScrollMoveOnChild : CenterOnChild
{
    static readonly Log mLog = LogManager.GetLogger(typeof(ScrollMoveOnChild));

    /// <summary>Only y counts: the highest target is the container's height less this.</summary>
    public Vector2 gapMax = new(0f, 550f);

    /// <summary>Only y counts: the lowest target.</summary>
    public Vector2 gapMin = Vector2.Zero;

    protected override Log Logger => mLog;

    protected override string Tag => "[ScrollMoveOnChild]";

    /// <summary>The lower limit is applied last, so it wins when the two cross.</summary>
    protected override Vector2 LimitTarget(Vector2 target, RectTransform container)
    {
        var highest = container.Rect.Height - gapMax.Y;
        if (target.Y > highest)
        {
            target.Y = highest;
        }
        if (target.Y < gapMin.Y)
        {
            target.Y = gapMin.Y;
        }
        return target;
    }
}
