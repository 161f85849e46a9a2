using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Starts tweens and acts on groups of them. A tween belongs to the running engine and plays from
/// the next frame on; groups are found by id or by target (compared with <see cref="object.Equals(object?)"/>).
/// </summary>
public static class Tweens
{
    const Ease DEFAULT_EASE = Ease.OutQuad;

    /// <summary>The easing of new tweens; sequences always start linear.</summary>
    public static Ease DefaultEase { get; set; } = DEFAULT_EASE;

    /// <summary>Tweens alive in the running engine (playing, paused or waiting for their delay).</summary>
    public static int ActiveCount
    {
        get
        {
            var runner = EngineLoop.Require().Tweens;
            var count = 0;
            for (var i = 0; i < runner.Count; i++)
            {
                count += runner[i].IsActive && runner[i].Parent is null ? 1 : 0;
            }
            return count;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new FloatTweener(getter, setter, endValue, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(new Vector2Tweener(getter, setter, endValue, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new Vector3Tweener(getter, setter, endValue, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new ColorTweener(getter, setter, endValue, duration));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Start(new RotationTweener(getter, setter, endValue, duration));

    /// <summary>A new empty sequence; fill it before the next frame, when it starts playing.</summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Kills every tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return ForEach(idOrTarget, static (tween, complete) => tween.Kill(complete), complete);
    }

    public static int KillAll(bool complete = false) => ForEach(null, static (tween, complete) => tween.Kill(complete), complete);

    public static int Pause(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return ForEach(idOrTarget, static (tween, _) => tween.Pause(), false);
    }

    public static int Play(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return ForEach(idOrTarget, static (tween, _) => tween.Play(), false);
    }

    /// <summary>True when a tween with this id or target is playing.</summary>
    public static bool IsTweening(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        var runner = EngineLoop.Require().Tweens;
        for (var i = 0; i < runner.Count; i++)
        {
            var tween = runner[i];
            if (tween.IsPlaying && tween.Parent is null && Matches(tween, idOrTarget))
            {
                return true;
            }
        }
        return false;
    }

    static int ForEach(object? idOrTarget, Action<Tween, bool> action, bool flag)
    {
        var runner = EngineLoop.Require().Tweens;
        var count = 0;
        // Callbacks may start tweens; those are not part of this call.
        var end = runner.Count;
        for (var i = 0; i < end && i < runner.Count; i++)
        {
            var tween = runner[i];
            if (tween.IsActive && tween.Parent is null && (idOrTarget is null || Matches(tween, idOrTarget)))
            {
                action(tween, flag);
                count++;
            }
        }
        return count;
    }

    static bool Matches(Tween tween, object idOrTarget) => Equals(tween.Id, idOrTarget) || Equals(tween.Target, idOrTarget);

    static T Start<T>(T tween) where T : Tween
    {
        EngineLoop.Require().Tweens.Add(tween);
        return tween;
    }

    internal static void Reset() => DefaultEase = DEFAULT_EASE;
}
