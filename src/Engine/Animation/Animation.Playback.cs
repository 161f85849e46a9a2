namespace Engine;

public sealed partial class Animation
{
    PoseBinder? mPose;
    float[] mWeightSums = [];
    float[] mValueSums = [];
    float[] mSpriteWeights = [];
    uint[] mTouched = [];
    uint[] mSpriteTouched = [];
    uint mFrameStamp;

    /// <summary>
    /// One advance: fades move, playing states advance and fire their clips' events, the pose is
    /// written, and states that play once and reached their end stop (after showing their last pose).
    /// </summary>
    internal void Advance(float deltaTime)
    {
        if (!EnsureBound())
        {
            return;
        }
        var states = mStates;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!state.Enabled)
            {
                continue;
            }
            if (state.AdvanceFade(deltaTime))
            {
                state.Halt();
                continue;
            }
            var from = state.Time;
            var to = from + deltaTime * state.Speed;
            var wrap = WrapOf(state);
            var atStart = state.AtStart;
            state.Moved(to);
            ClipEvents.Fire(this, TAG, state.Clip, wrap, from, to, atStart);
            if (mPose is null || states != mStates)
            {
                // An event receiver changed the clips; the new binding starts at the next advance.
                return;
            }
        }
        WritePose();
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state.Enabled && WrapOf(state) == WrapMode.Clamp && IsPastEnd(state))
            {
                state.Halt();
            }
        }
    }

    /// <summary>The state's wrap mode with Default resolved: the animation's, else loop for a looping clip and clamp otherwise.</summary>
    WrapMode WrapOf(AnimationState state) =>
        state.WrapMode != WrapMode.Default ? state.WrapMode
        : WrapMode != WrapMode.Default ? WrapMode
        : state.Clip.Loop ? WrapMode.Loop : WrapMode.Clamp;

    static bool IsPastEnd(AnimationState state) => state.Speed >= 0f ? state.Time >= state.Length : state.Time <= 0f;

    /// <summary>The time inside the clip at which a state samples.</summary>
    float SampleTime(AnimationState state)
    {
        var length = state.Length;
        if (length <= 0f)
        {
            return 0f;
        }
        var time = state.Time;
        switch (WrapOf(state))
        {
            case WrapMode.Loop:
                {
                    var wrapped = time % length;
                    return wrapped < 0f ? wrapped + length : wrapped;
                }
            case WrapMode.PingPong:
                {
                    var wrapped = time % (2f * length);
                    wrapped = wrapped < 0f ? wrapped + 2f * length : wrapped;
                    return wrapped <= length ? wrapped : 2f * length - wrapped;
                }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>
    /// Writes the channels that playing states animate: their weighted mean where the weights reach 1 or
    /// more, else the weighted values plus the rest of the weight of the members' values before any
    /// animation. A sprite comes from the heaviest state that animates it.
    /// </summary>
    void WritePose()
    {
        var pose = mPose!;
        var stamp = ++mFrameStamp;
        var values = pose.Values;
        var defaults = pose.Defaults;
        var states = mStates;
        for (var s = 0; s < states.Count; s++)
        {
            var state = states[s];
            var weight = state.Weight;
            if (!state.Enabled || weight <= 0f)
            {
                continue;
            }
            var bound = state.Bound;
            var time = SampleTime(state);
            for (var i = 0; i < bound.Curves.Length; i++)
            {
                var channel = bound.Channels[i];
                if (mTouched[channel] != stamp)
                {
                    mTouched[channel] = stamp;
                    mWeightSums[channel] = 0f;
                    mValueSums[channel] = 0f;
                }
                mWeightSums[channel] += weight;
                mValueSums[channel] += weight * bound.Curves[i].Evaluate(time);
            }
            for (var i = 0; i < bound.SpriteCurves.Length; i++)
            {
                var channel = bound.SpriteChannels[i];
                if (mSpriteTouched[channel] != stamp || weight > mSpriteWeights[channel])
                {
                    mSpriteTouched[channel] = stamp;
                    mSpriteWeights[channel] = weight;
                    pose.Sprites[channel] = bound.SpriteCurves[i].Evaluate(time);
                    pose.SpriteStamps[channel] = stamp;
                }
            }
        }
        var stamps = pose.Stamps;
        for (var channel = 0; channel < values.Length; channel++)
        {
            if (mTouched[channel] != stamp)
            {
                continue;
            }
            var sum = mWeightSums[channel];
            values[channel] = sum >= 1f ? mValueSums[channel] / sum : mValueSums[channel] + (1f - sum) * defaults[channel];
            stamps[channel] = stamp;
        }
        pose.Apply(stamp);
    }

    /// <summary>Binds every state's clip to the object tree once; false when the animation is not on an object.</summary>
    bool EnsureBound()
    {
        if (mPose is not null)
        {
            return true;
        }
        if (!IsAttached)
        {
            return false;
        }
        var pose = new PoseBinder(GameObject, TAG);
        foreach (var state in mStates)
        {
            state.Bound = pose.Bind(state.Clip);
        }
        pose.Finish();
        var channels = pose.ChannelCount;
        mWeightSums = new float[channels];
        mValueSums = new float[channels];
        mTouched = new uint[channels];
        mSpriteWeights = new float[pose.Sprites.Length];
        mSpriteTouched = new uint[pose.Sprites.Length];
        mFrameStamp = 0;
        mPose = pose;
        return true;
    }

    /// <summary>Forgets the binding; the next advance binds the clips anew, taking the members' values of that moment as their rest.</summary>
    void Unbind() => mPose = null;
}
