namespace Engine;

public sealed partial class Animator
{
    float[] mLayerValues = [];
    uint[] mFromStamps = [];
    uint[] mToStamps = [];
    uint mFrameStamp;
    uint mLayerStamp;

    void AllocatePoseScratch(int channels)
    {
        mLayerValues = new float[channels];
        mFromStamps = new uint[channels];
        mToStamps = new uint[channels];
    }

    /// <summary>
    /// Samples every layer and writes the channels some state animates. A cross-fade blends the two
    /// states by the fade's progress; where only one of them animates a channel, it blends against
    /// what the layers below give (or the value before any animation). Each layer then replaces what
    /// the layers below give by its weight.
    /// </summary>
    void WritePose()
    {
        var pose = mPose;
        if (pose is null || mLayers.Length == 0)
        {
            return;
        }
        var stamp = ++mFrameStamp;
        foreach (var layer in mLayers)
        {
            // A layer at no weight changes nothing, so it does not pin what it animates either.
            if (layer.Current < 0 || (layer.Index > 0 && layer.Weight <= 0f))
            {
                continue;
            }
            SampleLayer(pose, layer, stamp);
        }
        pose.Apply(stamp);
    }

    void SampleLayer(PoseBinder pose, AnimatorLayerRuntime layer, uint stamp)
    {
        var layerStamp = ++mLayerStamp;
        var values = pose.Values;
        var stamps = pose.Stamps;
        var defaults = pose.Defaults;
        var layerValues = mLayerValues;
        var from = layer.States[layer.Current];
        var fromClip = from.Clip;
        var fromTime = fromClip.Clip.ClipTime(layer.CurrentTime);
        for (var i = 0; i < fromClip.Curves.Length; i++)
        {
            var channel = fromClip.Channels[i];
            layerValues[channel] = fromClip.Curves[i].Evaluate(fromTime);
            mFromStamps[channel] = layerStamp;
        }
        BoundClip? toClip = null;
        var weight = layer.FadeWeight;
        if (layer.IsFading)
        {
            toClip = layer.States[layer.Next].Clip;
            var toTime = toClip.Clip.ClipTime(layer.NextTime);
            for (var i = 0; i < toClip.Curves.Length; i++)
            {
                var channel = toClip.Channels[i];
                var start = mFromStamps[channel] == layerStamp ? layerValues[channel] : Below(values, stamps, defaults, channel, stamp);
                layerValues[channel] = start + (toClip.Curves[i].Evaluate(toTime) - start) * weight;
                mToStamps[channel] = layerStamp;
            }
            for (var i = 0; i < fromClip.Channels.Length; i++)
            {
                var channel = fromClip.Channels[i];
                if (mToStamps[channel] != layerStamp)
                {
                    var value = layerValues[channel];
                    layerValues[channel] = value + (Below(values, stamps, defaults, channel, stamp) - value) * weight;
                    mToStamps[channel] = layerStamp;
                }
            }
        }
        var layerWeight = layer.Index == 0 ? 1f : layer.Weight;
        Combine(fromClip.Channels, values, stamps, defaults, stamp, layerStamp, layerWeight);
        if (toClip is not null)
        {
            Combine(toClip.Channels, values, stamps, defaults, stamp, layerStamp, layerWeight);
        }
        if (layerWeight >= 0.5f)
        {
            SampleSprites(pose, fromClip, fromTime, stamp);
            if (toClip is not null && weight >= 0.5f)
            {
                SampleSprites(pose, toClip, toClip.Clip.ClipTime(layer.NextTime), stamp);
            }
        }
    }

    /// <summary>Moves each channel the layer sampled from what the layers below give to the layer's value, by the layer's weight; each channel once.</summary>
    void Combine(int[] channels, float[] values, uint[] stamps, float[] defaults, uint stamp, uint layerStamp, float layerWeight)
    {
        for (var i = 0; i < channels.Length; i++)
        {
            var channel = channels[i];
            if (mFromStamps[channel] != layerStamp && mToStamps[channel] != layerStamp)
            {
                continue;
            }
            var below = Below(values, stamps, defaults, channel, stamp);
            values[channel] = below + (mLayerValues[channel] - below) * layerWeight;
            stamps[channel] = stamp;
            mFromStamps[channel] = 0;
            mToStamps[channel] = 0;
        }
    }

    static float Below(float[] values, uint[] stamps, float[] defaults, int channel, uint stamp) =>
        stamps[channel] == stamp ? values[channel] : defaults[channel];

    static void SampleSprites(PoseBinder pose, BoundClip clip, float clipTime, uint stamp)
    {
        for (var i = 0; i < clip.SpriteCurves.Length; i++)
        {
            var channel = clip.SpriteChannels[i];
            pose.Sprites[channel] = clip.SpriteCurves[i].Evaluate(clipTime);
            pose.SpriteStamps[channel] = stamp;
        }
    }
}
