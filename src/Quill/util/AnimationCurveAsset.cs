using Engine;
using LuaBridge;

namespace Quill.Utilities;

/// <summary>
/// A curve that content ships as a data asset (an ease for a tween, a bounce for a coin) and scripts sample:
/// <c>{"type": "Quill.Utilities.AnimationCurveAsset", "curve": {"keys": [[0, 0], [1, 1]], "tangents": "smooth"}}</c>.
/// </summary>
public sealed class AnimationCurveAsset : DataAsset
{
    /// <summary>The straight line from (0, 0) to (1, 1) unless content or a script sets another.</summary>
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    [LuaHide]
    public static implicit operator AnimationCurve?(AnimationCurveAsset? asset) => asset?.curve;

    /// <summary>A new asset holding the curve itself (not a copy); scripts make one and set <see cref="curve"/>.</summary>
    [LuaHide]
    public static implicit operator AnimationCurveAsset(AnimationCurve curve) => new() { curve = curve };
}
