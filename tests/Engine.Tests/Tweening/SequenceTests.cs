/*
 * Checks where the parts of a tween sequence fall on its timeline, how it loops, what killing it
 * does and when it still accepts tweens. X and Y make linear tweens on the two halves of mPoint,
 * and Run steps the engine and records mPoint after each frame. xUnit makes a new instance for
 * each test, so each one has an engine of its own.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    Vector2 mPoint;

    public void Dispose() => mEngine.Dispose();

    Tween X(float end, float duration) => Tweens.To(() => mPoint.X, x => mPoint.X = x, end, duration).SetEase(Ease.Linear);

    Tween Y(float end, float duration) => Tweens.To(() => mPoint.Y, y => mPoint.Y = y, end, duration).SetEase(Ease.Linear);

    List<Vector2> Run(int frames)
    {
        var seen = new List<Vector2>();
        for (var i = 0; i < frames; i++)
        {
            mEngine.Step(0.25f);
            seen.Add(mPoint);
        }
        return seen;
    }

    [Fact]
    public void Append_join_interval_and_insert_place_tweens_on_one_timeline()
    {
        var journal = new List<string>();
        // The joined Y starts with x1 at 0 s and lasts to 1 s. The interval moves the end to 1.25
        // s, so x2 runs from there to 1.75 s, and the inserted Y covers its last 0.25 s.
        var sequence = Tweens.Sequence()
            .Append(X(4f, 0.5f).OnComplete(() => journal.Add("x1")))
            .Join(Y(2f, 1f))
            .AppendInterval(0.25f)
            .Append(X(0f, 0.5f).OnComplete(() => journal.Add("x2")))
            .Insert(1.5f, Y(0f, 0.25f));
        sequence.OnComplete(() => journal.Add("sequence"));

        Assert.Equal(1.75f, sequence.Duration);
        Assert.Equal(
        [
            new(2f, 0.5f), new(4f, 1f), new(4f, 1.5f), new(4f, 2f),
            new(4f, 2f), new(2f, 2f), new(0f, 0f), new(0f, 0f),
        ], Run(8));
        Assert.Equal(["x1", "x2", "sequence"], journal);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_each_loop()
    {
        // The frame at 1 s shows 0 and not 8, because the boundary already belongs to the second
        // pass. The last pass stays at 8.
        Tweens.Sequence().Append(X(4f, 0.5f)).Append(X(8f, 0.5f)).SetLoops(2);
        Assert.Equal([new(2f, 0f), new(4f, 0f), new(6f, 0f), new(0f, 0f), new(2f, 0f), new(4f, 0f), new(6f, 0f), new(8f, 0f)],
            Run(8));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_completing_it_plays_them_to_their_ends()
    {
        var first = X(4f, 0.5f);
        var second = Y(3f, 0.5f);
        var sequence = Tweens.Sequence().Append(first).Append(second);
        // One frame leaves first halfway, at 2, and second not yet begun, so completion has to
        // carry both to their ends.
        Run(1);

        sequence.Kill(complete: true);

        Assert.Equal(new Vector2(4f, 3f), mPoint);
        Assert.False(first.IsActive || second.IsActive || sequence.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_can_join_only_one_sequence_and_only_before_it_plays()
    {
        var tween = X(1f, 1f);
        Tweens.Sequence().Append(tween);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tween));

        var started = Tweens.Sequence().Append(Y(1f, 1f));
        Run(1);
        Assert.Throws<InvalidOperationException>(() => started.Append(X(2f, 1f)));
    }
}
