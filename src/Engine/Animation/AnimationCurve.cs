namespace Engine;

/// <summary>
/// A float over time through keyframes. Between two keys the curve is the cubic Hermite spline of the
/// keys' values and slopes; outside the keys the wrap modes decide. Keys are kept sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] mKeys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        mKeys = [.. keys];
        Array.Sort(mKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The keys in time order; a copy, so changes go through <see cref="Keys"/>' setter or <see cref="AddKey(Keyframe)"/>.</summary>
    public Keyframe[] Keys
    {
        get => [.. mKeys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mKeys = [.. value];
            Array.Sort(mKeys, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => mKeys.Length;

    public Keyframe this[int index] => mKeys[index];

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => mKeys.Length == 0 ? 0f : mKeys[^1].Time;

    /// <summary>The time of the first key (0 without keys).</summary>
    public float StartTime => mKeys.Length == 0 ? 0f : mKeys[0].Time;

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>One value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Inserts a key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var index = Search(key.Time);
        if (index < mKeys.Length && mKeys[index].Time == key.Time)
        {
            return -1;
        }
        var keys = new Keyframe[mKeys.Length + 1];
        Array.Copy(mKeys, keys, index);
        keys[index] = key;
        Array.Copy(mKeys, index, keys, index + 1, mKeys.Length - index);
        mKeys = keys;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mKeys.Length);
        mKeys = [.. mKeys[..index], .. mKeys[(index + 1)..]];
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = mKeys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (keys.Length == 1 || float.IsNaN(time))
        {
            return keys[0].Value;
        }
        var start = keys[0].Time;
        var end = keys[^1].Time;
        if (time < start)
        {
            time = Wrap(time, start, end, PreWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, end, PostWrapMode);
        }
        var index = Search(time);
        if (index == 0)
        {
            return keys[0].Value;
        }
        if (index >= keys.Length)
        {
            return keys[^1].Value;
        }
        if (keys[index].Time == time)
        {
            return keys[index].Value;
        }
        return Hermite(keys[index - 1], keys[index], time);
    }

    /// <summary>
    /// The Hermite segment between two keys: with s the fraction of the way and d the segment's length,
    /// (2s³ - 3s² + 1)·v0 + (s³ - 2s² + s)·d·m0 + (-2s³ + 3s²)·v1 + (s³ - s²)·d·m1.
    /// </summary>
    static float Hermite(in Keyframe from, in Keyframe to, float time)
    {
        if (float.IsInfinity(from.OutTangent) || float.IsInfinity(to.InTangent))
        {
            return from.Value;
        }
        var length = to.Time - from.Time;
        var s = (time - from.Time) / length;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * from.Value
            + (s3 - 2f * s2 + s) * length * from.OutTangent
            + (-2f * s3 + 3f * s2) * to.Value
            + (s3 - s2) * length * to.InTangent;
    }

    static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var length = end - start;
        if (length <= 0f || float.IsInfinity(time))
        {
            return time < start ? start : end;
        }
        switch (mode)
        {
            case WrapMode.Loop:
                {
                    var offset = (time - start) % length;
                    return start + (offset < 0f ? offset + length : offset);
                }
            case WrapMode.PingPong:
                {
                    var offset = (time - start) % (2f * length);
                    if (offset < 0f)
                    {
                        offset += 2f * length;
                    }
                    return start + (offset <= length ? offset : 2f * length - offset);
                }
            default:
                return time < start ? start : end;
        }
    }

    /// <summary>The index of the first key at or after <paramref name="time"/> (the key count when none is).</summary>
    int Search(float time)
    {
        var low = 0;
        var high = mKeys.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (mKeys[middle].Time < time)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }
}
