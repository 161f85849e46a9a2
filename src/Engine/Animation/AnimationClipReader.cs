using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a clip from JSON. Keys are written as [time, value] (slopes from the curve's "tangents" style)
/// or [time, value, inSlope, outSlope]; sprite keys as [time, "sprite name"]. docs/animation.md has an example.
/// </summary>
internal static class AnimationClipReader
{
    public static AnimationClip Read(string json, string fileName, Func<string, Sprite?>? findSprite)
    {
        var root = DataField.Parse(json, fileName);
        root.AllowOnly("name", "length", "loop", "curves", "sprites", "events");
        var clip = new AnimationClip(root.String("name", System.IO.Path.GetFileNameWithoutExtension(fileName)))
        {
            Loop = root.Bool("loop", false),
        };
        if (root.Optional("length") is { } length)
        {
            var seconds = length.Float();
            clip.Length = seconds >= 0f ? seconds : throw length.Error("a length cannot be negative");
        }
        foreach (var curve in root.Optional("curves")?.Items() ?? [])
        {
            ReadCurve(clip, curve);
        }
        foreach (var curve in root.Optional("sprites")?.Items() ?? [])
        {
            ReadSpriteCurve(clip, curve, findSprite);
        }
        foreach (var item in root.Optional("events")?.Items() ?? [])
        {
            clip.AddEvent(ReadEvent(item));
        }
        return clip;
    }

    static void ReadCurve(AnimationClip clip, DataField field)
    {
        field.AllowOnly("path", "component", "property", "keys", "tangents", "preWrap", "postWrap");
        var property = field.Required("property").String();
        var tangents = field.Optional("tangents") is { } style ? ParseTangents(style) : Tangents.Linear;
        var keysField = field.Required("keys");
        var keys = new List<(Keyframe Key, bool HasSlopes)>();
        foreach (var item in keysField.Items())
        {
            keys.Add(ReadKey(item));
            if (keys.Count > 1 && keys[^1].Key.Time <= keys[^2].Key.Time)
            {
                throw item.Error($"key times must increase ({keys[^1].Key.Time} follows {keys[^2].Key.Time})");
            }
        }
        if (keys.Count == 0)
        {
            throw keysField.Error("a curve needs at least one key");
        }
        var curve = new AnimationCurve(FillSlopes(keys, tangents))
        {
            PreWrapMode = field.Optional("preWrap") is { } pre ? ParseWrap(pre) : WrapMode.Clamp,
            PostWrapMode = field.Optional("postWrap") is { } post ? ParseWrap(post) : WrapMode.Clamp,
        };
        clip.SetCurve(field.String("path", string.Empty), field.String("component", nameof(Transform)), property, curve);
    }

    static (Keyframe, bool) ReadKey(DataField item)
    {
        if (item.Kind == JsonValueKind.Object)
        {
            item.AllowOnly("time", "value", "in", "out");
            var time = item.Required("time").Float();
            var value = item.Required("value").Float();
            var inSlope = item.Optional("in");
            var outSlope = item.Optional("out");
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
        Step,
    }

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
        if (before is null || after is null)
        {
            var slope = before ?? after ?? 0f;
            return (slope, slope);
        }
        var across = Slope(keys[i - 1].Key, keys[i + 1].Key);
        return (across, across);
    }

    static float Slope(Keyframe from, Keyframe to) => (to.Value - from.Value) / (to.Time - from.Time);

    static void ReadSpriteCurve(AnimationClip clip, DataField field, Func<string, Sprite?>? findSprite)
    {
        field.AllowOnly("path", "component", "property", "keys");
        var component = field.Required("component").String();
        var keysField = field.Required("keys");
        var keys = new List<SpriteKeyframe>();
        foreach (var item in keysField.Items())
        {
            var parts = item.Items().ToArray();
            if (parts.Length != 2)
            {
                throw item.Error("a sprite key is [time, \"sprite name\"]");
            }
            var time = parts[0].Float();
            var name = parts[1].String();
            var sprite = findSprite is null
                ? throw parts[1].Error($"sprite '{name}' cannot be found: no sprite source was given to the reader")
                : findSprite(name) ?? throw parts[1].Error($"no sprite named '{name}'");
            if (keys.Count > 0 && time <= keys[^1].Time)
            {
                throw item.Error($"key times must increase ({time} follows {keys[^1].Time})");
            }
            keys.Add(new SpriteKeyframe(time, sprite));
        }
        if (keys.Count == 0)
        {
            throw keysField.Error("a sprite curve needs at least one key");
        }
        clip.SetSpriteCurve(field.String("path", string.Empty), component, field.String("property", nameof(Sprite)), [.. keys]);
    }

    static AnimationEvent ReadEvent(DataField field)
    {
        field.AllowOnly("time", "function", "string", "float", "int");
        var function = field.Required("function");
        var name = function.String();
        var animationEvent = new AnimationEvent(field.Required("time").Float(), name.Length > 0 ? name : throw function.Error("a function name cannot be empty"));
        var given = 0;
        if (field.Optional("int") is { } integer)
        {
            animationEvent.IntParameter = integer.Int();
            given++;
        }
        if (field.Optional("float") is { } number)
        {
            animationEvent.FloatParameter = number.Float();
            given++;
        }
        if (field.Optional("string") is { } text)
        {
            animationEvent.StringParameter = text.String();
            given++;
        }
        return given <= 1 ? animationEvent : throw field.Error("an event sends at most one argument: give one of \"string\", \"float\" and \"int\"");
    }
}
