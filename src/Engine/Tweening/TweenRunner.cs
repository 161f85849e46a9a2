namespace Engine.Tweening;

/// <summary>
/// The tweens of one engine run that play on their own (not inside a sequence), advanced once per
/// frame. A tween that fails, or whose target was destroyed, is killed with a log line; the others go on.
/// </summary>
sealed class TweenRunner
{
    readonly List<Tween> mTweens = [];

    internal int Count => mTweens.Count;

    internal Tween this[int index] => mTweens[index];

    internal void Add(Tween tween) => mTweens.Add(tween);

    /// <summary>Advances the tweens that existed when the frame began; tweens made meanwhile wait for the next frame.</summary>
    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        var count = mTweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = mTweens[i];
            if (!tween.IsActive || tween.Parent is not null)
            {
                continue;
            }
            if (tween.Target is EngineObject { IsAlive: false } target)
            {
                Debug.LogWarning($"[Tween] The target '{target.Name}' ({target.GetType().Name}) was destroyed; its tween is killed.");
                tween.MarkKilled();
                continue;
            }
            try
            {
                tween.Advance(tween.IsIndependentUpdate ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogError($"[Tween] A tween of {Describe(tween)} failed and is killed: {exception}");
                SafeKill(tween);
            }
        }
        Compact();
    }

    static string Describe(Tween tween) => tween.Target switch
    {
        EngineObject target => $"'{target.Name}' ({target.GetType().Name})",
        null => tween.Id is null ? "a getter and setter" : $"id {tween.Id}",
        var other => other.ToString() ?? other.GetType().Name,
    };

    static void SafeKill(Tween tween)
    {
        try
        {
            tween.MarkKilled();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    void Compact()
    {
        var write = 0;
        for (var read = 0; read < mTweens.Count; read++)
        {
            var tween = mTweens[read];
            if (tween.IsActive && tween.Parent is null)
            {
                mTweens[write++] = tween;
            }
        }
        mTweens.RemoveRange(write, mTweens.Count - write);
    }
}
