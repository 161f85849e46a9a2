/*
 * Builds a clip from one JSON document in a single pass: Read parses the root, creates the clip,
 * then hands each element of "curves", "sprites" and "events" to a helper. Float curves go through
 * AnimationCurveReader, while sprite names are resolved by the caller's findSprite callback. Bad
 * input throws an error made by the field at fault, so the caller gets a clip only when the whole
 * document was read.
 */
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
        // Without this member the clip computes its length from its last key or event. The range
        // test comes before the setter so that a negative length is reported against its field,
        // not as an ArgumentOutOfRangeException.
        if (root.Optional("length") is { } length)
        {
            var seconds = length.Float();
            clip.Length = seconds >= 0f ? seconds : throw length.Error("a length cannot be negative");
        }
        // A missing list counts as empty. When two entries share path, component and property, the
        // later one wins, because SetCurve drops an equal binding first.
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
        // AnimationCurveReader reads its members from this same object without checking names, so
        // a member it learns to read must be listed here too.
        field.AllowOnly("path", "component", "property", "keys", "tangents", "preWrap", "postWrap");
        var property = field.Required("property").String();
        var curve = AnimationCurveReader.Read(field);
        clip.SetCurve(field.String("path", string.Empty), field.String("component", nameof(Transform)), property, curve);
    }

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
            // A null findSprite matters only once a sprite key is met; clips without sprites load
            // without it.
            var sprite = findSprite is null
                ? throw parts[1].Error($"sprite '{name}' cannot be found: no sprite source was given to the reader")
                : findSprite(name) ?? throw parts[1].Error($"no sprite named '{name}'");
            // SetSpriteCurve would sort misplaced keys silently, so order is checked here; a
            // repeated time is refused too.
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
        // Counts members present, not their values: "int": 0 together with "float": 0 gives 2 and
        // is refused.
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
