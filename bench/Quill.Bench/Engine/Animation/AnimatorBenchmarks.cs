using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Quill.Bench;

/// <summary>
/// One animation update of 500 animated objects (a looping clip moving x and y and turning about z), by
/// animators and by clip-based animations, against a hand-written loop that evaluates the same curves for
/// each object and writes the same transform values.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    const int COUNT = 500;
    const float FRAME = 1f / 60f;

    EngineLoop mEngine = null!;
    Animator[] mAnimators = null!;
    Engine.Animation[] mAnimations = null!;
    Transform[] mTransforms = null!;
    AnimationCurve mX = null!;
    AnimationCurve mY = null!;
    AnimationCurve mTurn = null!;
    float mTime;

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        mX = new AnimationCurve(new Keyframe(0f, 0f, 0f, 20f), new Keyframe(0.5f, 10f, 0f, 0f), new Keyframe(1f, 0f, -20f, 0f));
        mY = AnimationCurve.EaseInOut(0f, -2f, 1f, 2f);
        mTurn = AnimationCurve.Linear(0f, 0f, 1f, 360f);
        var clip = new AnimationClip("wobble") { Loop = true };
        clip.SetCurve(string.Empty, typeof(Transform), "LocalPosition.x", mX);
        clip.SetCurve(string.Empty, typeof(Transform), "LocalPosition.y", mY);
        clip.SetCurve(string.Empty, typeof(Transform), "LocalEulerAngles.z", mTurn);
        var controller = new AnimatorController("wobble");
        controller.AddLayer("Base").AddState("Wobble", clip);
        mAnimators = new Animator[COUNT];
        mAnimations = new Engine.Animation[COUNT];
        mTransforms = new Transform[COUNT];
        for (var i = 0; i < COUNT; i++)
        {
            var piece = new GameObject($"piece{i}");
            mAnimators[i] = piece.AddComponent<Animator>();
            mAnimators[i].Controller = controller;
            mAnimators[i].Update(0f);
            mTransforms[i] = piece.Transform;
            mAnimations[i] = new GameObject($"clip{i}").AddComponent<Engine.Animation>();
            mAnimations[i].Clip = clip;
            mAnimations[i].Play();
            mAnimations[i].Update(0f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    /// <summary>What each animator does by hand: the same three curves evaluated for each object and written to its transform.</summary>
    [Benchmark(Baseline = true)]
    public void HandWrittenLoop()
    {
        mTime = (mTime + FRAME) % 1f;
        var time = mTime;
        var transforms = mTransforms;
        for (var i = 0; i < transforms.Length; i++)
        {
            var transform = transforms[i];
            var position = transform.LocalPosition;
            transform.LocalPosition = new Vector3(mX.Evaluate(time), mY.Evaluate(time), position.Z);
            transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, mTurn.Evaluate(time) * MathF.PI / 180f);
        }
    }

    [Benchmark]
    public void AnimatorUpdate()
    {
        var animators = mAnimators;
        for (var i = 0; i < animators.Length; i++)
        {
            animators[i].Update(FRAME);
        }
    }

    [Benchmark]
    public void AnimationUpdate()
    {
        var animations = mAnimations;
        for (var i = 0; i < animations.Length; i++)
        {
            animations[i].Update(FRAME);
        }
    }
}
