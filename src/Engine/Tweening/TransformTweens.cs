/*
 * Builds tweens that read and write one transform property through a pair of lambdas. Each
 * shortcut hands them to Tweens.To, which registers the tween with the running engine, and then
 * sets the transform as target, which is what DOKill and the runner's destroyed-object check look
 * at. The start value is read when the tween first plays, not when the shortcut is called.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on transforms; each tween's target is the transform, so destroying it stops the tween.</summary>
public static class TransformTweens
{
    const float DEGREES_TO_RADIANS = MathF.PI / 180f;

    public static Tween DOMove(this Transform transform, Vector3 endValue, float duration)
    {
        // Checked here because the lambdas only touch the transform once the tween plays, when a
        // null would surface far from the caller.
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);
    }

    public static Tween DOLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tween DOLocalMoveX(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Each write rereads the current local position and replaces X alone, so a DOLocalMoveY
        // running on the same transform keeps its own progress.
        return Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endValue, duration)
            .SetTarget(transform);
    }

    public static Tween DOLocalMoveY(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, endValue, duration)
            .SetTarget(transform);
    }

    public static Tween DOScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>
    /// Uses the same factor on all three axes; the null check happens in the overload it calls.
    /// </summary>
    public static Tween DOScale(this Transform transform, float endValue, float duration) => DOScale(transform, new Vector3(endValue), duration);

    /// <summary>Turns to a world rotation given as angles in degrees about x, y and z.</summary>
    public static Tween DORotate(this Transform transform, Vector3 endAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The angles become a single quaternion and the turn takes the shortest arc, so from no
        // rotation 270 degrees about y plays as 90 degrees the other way, and 360 shows no turn.
        return Tweens.To(() => transform.Rotation, q => transform.Rotation = q, FromAngles(endAngles), duration).SetTarget(transform);
    }

    public static Tween DOLocalRotate(this Transform transform, Vector3 endAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, FromAngles(endAngles), duration).SetTarget(transform);
    }

    public static Tween DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The end value is passed on without normalizing, so callers should supply a unit
        // quaternion.
        return Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, endValue, duration).SetTarget(transform);
    }

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Matching is by Equals against id as well as target, so a tween given this component
        // through SetId is killed and counted too.
        return Tweens.Kill(target, complete);
    }

    /// <summary>Angles in degrees: z (roll) first, then x (pitch), then y (yaw).</summary>
    static Quaternion FromAngles(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DEGREES_TO_RADIANS, degrees.X * DEGREES_TO_RADIANS, degrees.Z * DEGREES_TO_RADIANS);
}
