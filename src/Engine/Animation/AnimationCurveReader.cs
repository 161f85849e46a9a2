/*
 * Builds a curve in two passes. Read first collects the keys through ReadKey, noting which ones
 * came with their own slopes, and checks that times strictly increase. FillSlopes then works out
 * the missing slopes, which needs the neighbours on both sides and so has to wait until the list
 * is complete. The time check also protects Slope, which divides by the time between two keys.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads an animation curve from JSON: "keys" as [time, value] (slopes from the "tangents" style: linear,
/// smooth, flat or step) or [time, value, inSlope, outSlope] or {"time", "value", "in", "out"}, and the
/// wrap modes "preWrap" and "postWrap" (clamp, loop or pingPong).
/// </summary>
internal static class AnimationCurveReader
{
    /// <summary>The curve of a field's "keys", "tangents", "preWrap" and "postWrap" members; the caller checks which members it allows.</summary>
    public static AnimationCurve Read(DataField field)
    {
        var tangents = field.Optional("tangents") is { } style ? ParseTangents(style) : Tangents.Linear;
        var keysField = field.Required("keys");
        var keys = new List<(Keyframe Key, bool HasSlopes)>();
        foreach (var item in keysField.Items())
        {
            keys.Add(ReadKey(item));
            // The new key is already in the list, so it is compared with the one before it. Equal
            // times would make Slope divide by zero.
            if (keys.Count > 1 && keys[^1].Key.Time <= keys[^2].Key.Time)
            {
                throw item.Error($"key times must increase ({keys[^1].Key.Time} follows {keys[^2].Key.Time})");
            }
        }
        if (keys.Count == 0)
        {
            throw keysField.Error("a curve needs at least one key");
        }
        return new AnimationCurve(FillSlopes(keys, tangents))
        {
            PreWrapMode = field.Optional("preWrap") is { } pre ? ParseWrap(pre) : WrapMode.Clamp,
            PostWrapMode = field.Optional("postWrap") is { } post ? ParseWrap(post) : WrapMode.Clamp,
        };
    }

    /// <summary>
    /// The flag tells written slopes from absent ones, which the numbers cannot: [0, 1, 0, 0] stays
    /// flat, while [0, 1] takes the slopes of the style.
    /// </summary>
    static (Keyframe, bool) ReadKey(DataField item)
    {
        if (item.Kind == JsonValueKind.Object)
        {
            item.AllowOnly("time", "value", "in", "out");
            var time = item.Required("time").Float();
            var value = item.Required("value").Float();
            var inSlope = item.Optional("in");
            var outSlope = item.Optional("out");
            // One flag covers both slopes, so a lone slope could be neither kept nor filled in.
            if ((inSlope is null) != (outSlope is null))
            {
                throw item.Error("give both \"in\" and \"out\" slopes, or neither");
            }
            return inSlope is null ? (new Keyframe(time, value), false) : (new Keyframe(time, value, inSlope.Value.Float(), outSlope!.Value.Float()), true);
        }
        var parts = item.Items().ToArray();
        return parts.Length switch
        {
            2 => (new Keyframe(parts[0].Float(), parts[1].Float()), false),
            4 => (new Keyframe(parts[0].Float(), parts[1].Float(), parts[2].Float(), parts[3].Float()), true),
            _ => throw item.Error($"a key is [time, value] or [time, value, inSlope, outSlope], got {parts.Length} numbers"),
        };
    }

    enum Tangents
    {
        Linear,
        Smooth,
        Flat,
        /// <summary>
        /// Stored as infinite slopes, for which AnimationCurve returns the earlier key's value
        /// until the next key's time. One infinite slope facing a segment is enough, so a neighbour
        /// with written slopes does not undo the step.
        /// </summary>
        Step,
    }

    /// <summary>
    /// Names match by exact case, so "Linear" is an error; the wrap modes below behave the same
    /// way.
    /// </summary>
    static Tangents ParseTangents(DataField field) => field.String() switch
    {
        "linear" => Tangents.Linear,
        "smooth" => Tangents.Smooth,
        "flat" => Tangents.Flat,
        "step" => Tangents.Step,
        var other => throw field.Error($"unknown tangents '{other}' (expected linear, smooth, flat or step)"),
    };

    static WrapMode ParseWrap(DataField field) => field.String() switch
    {
        "clamp" => WrapMode.Clamp,
        "loop" => WrapMode.Loop,
        "pingPong" => WrapMode.PingPong,
        var other => throw field.Error($"unknown wrap mode '{other}' (expected clamp, loop or pingPong)"),
    };

    /// <summary>Gives keys written without slopes the slopes of the curve's style; written slopes stay.</summary>
    static Keyframe[] FillSlopes(List<(Keyframe Key, bool HasSlopes)> keys, Tangents style)
    {
        var result = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i].Key;
            if (!keys[i].HasSlopes)
            {
                // Null marks a missing neighbour. With linear keys [0, 0], [1, 2], [3, 2], the
                // middle key gets before 2 and after 0, so both segments are straight. The first
                // key has no before and uses 2 on both sides; a lone key gets 0.
                var before = i > 0 ? Slope(keys[i - 1].Key, key) : (float?)null;
                var after = i + 1 < keys.Count ? Slope(key, keys[i + 1].Key) : (float?)null;
                (key.InTangent, key.OutTangent) = style switch
                {
                    Tangents.Linear => (before ?? after ?? 0f, after ?? before ?? 0f),
                    Tangents.Smooth => SmoothSlopes(keys, i, before, after),
                    Tangents.Flat => (0f, 0f),
                    _ => (float.PositiveInfinity, float.PositiveInfinity),
                };
            }
            result[i] = key;
        }
        return result;
    }

    /// <summary>The slope across both neighbours (one-sided at the ends), as a Catmull-Rom spline has.</summary>
    static (float, float) SmoothSlopes(List<(Keyframe Key, bool HasSlopes)> keys, int i, float? before, float? after)
    {
        // An end key takes the slope of its only segment, and a lone key gets 0.
        if (before is null || after is null)
        {
            var slope = before ?? after ?? 0f;
            return (slope, slope);
        }
        // For keys [0, 0], [1, 2], [3, 2] the middle slope is (2 - 0) / (3 - 0), about 0.67. Using
        // it on both sides lets the curve pass the key without a corner.
        var across = Slope(keys[i - 1].Key, keys[i + 1].Key);
        return (across, across);
    }

    /// <summary>
    /// Needs two different times, which the check in Read ensures for the keys passed here.
    /// </summary>
    static float Slope(Keyframe from, Keyframe to) => (to.Value - from.Value) / (to.Time - from.Time);
}
