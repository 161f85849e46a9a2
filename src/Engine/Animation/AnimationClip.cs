namespace Engine;

/// <summary>
/// Curves bound to members of an object and its descendants, sprite curves and events. A binding
/// names a descendant by path ("" for the animated object itself, "Body/Arm" below it), a component
/// type by name ("Transform", "Image", "GameObject" for the object itself) and a member
/// ("LocalPosition.x", "Color.a", "Active", "Sprite", or any float field or property).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<ClipCurve> mCurves = [];
    readonly List<ClipSpriteCurve> mSpriteCurves = [];
    readonly List<AnimationEvent> mEvents = [];
    float? mLength;
    float mComputedLength = -1f;

    public AnimationClip()
    {
    }

    public AnimationClip(string name) => Name = name;

    /// <summary>Seconds; unless set, the time of the last key or event (kept until a curve or event is added; a curve's own keys changed later are not seen).</summary>
    public float Length
    {
        get => mLength ?? (mComputedLength >= 0f ? mComputedLength : mComputedLength = ComputeLength());
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            mLength = value;
        }
    }

    /// <summary>Starts again from the beginning after its end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    public bool Empty => mCurves.Count == 0 && mSpriteCurves.Count == 0;

    /// <summary>The events in time order (a copy).</summary>
    public AnimationEvent[] Events => [.. mEvents];

    internal IReadOnlyList<ClipCurve> Curves => mCurves;

    internal IReadOnlyList<ClipSpriteCurve> SpriteCurves => mSpriteCurves;

    internal List<AnimationEvent> EventList => mEvents;

    /// <summary>Binds a float curve; a null curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type == typeof(GameObject) ? nameof(GameObject) : type.FullName ?? type.Name, propertyName, curve);
    }

    /// <summary>Binds a float curve to a component named by its type's name or full name; a null curve removes the binding.</summary>
    public void SetCurve(string relativePath, string componentType, string propertyName, AnimationCurve? curve)
    {
        var binding = new CurveBinding(relativePath ?? string.Empty, componentType, propertyName);
        mCurves.RemoveAll(c => c.Binding == binding);
        if (curve is not null)
        {
            mCurves.Add(new ClipCurve(binding, curve));
        }
        mComputedLength = -1f;
    }

    /// <summary>Binds a sprite curve to a component's sprite member (an image or sprite renderer); keys are sorted by time.</summary>
    public void SetSpriteCurve(string relativePath, string componentType, string propertyName, SpriteKeyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var binding = new CurveBinding(relativePath ?? string.Empty, componentType, propertyName);
        mSpriteCurves.RemoveAll(c => c.Binding == binding);
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length > 0)
        {
            mSpriteCurves.Add(new ClipSpriteCurve(binding, sorted));
        }
        mComputedLength = -1f;
    }

    public void ClearCurves()
    {
        mCurves.Clear();
        mSpriteCurves.Clear();
        mComputedLength = -1f;
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var index = mEvents.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        mEvents.Insert(index, animationEvent);
        mComputedLength = -1f;
    }

    /// <summary>Puts <paramref name="root"/> and its descendants into this clip's pose at <paramref name="time"/> (no events).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pose = new PoseBinder(root, "[AnimationClip]");
        var bound = pose.Bind(this);
        pose.Finish();
        bound.Sample(pose.Values, pose.Sprites, ClipTime(time));
        pose.ApplyAll();
    }

    /// <summary>Reads a clip from its JSON form; errors name <paramref name="fileName"/> and the field at fault.</summary>
    public static AnimationClip FromJson(string json, string fileName, Func<string, Sprite?>? findSprite = null) =>
        AnimationClipReader.Read(json, fileName, findSprite);

    /// <summary>The time within the clip: wrapped when looping, held at the ends otherwise.</summary>
    internal float ClipTime(float time)
    {
        var length = Length;
        if (length <= 0f)
        {
            return 0f;
        }
        if (Loop)
        {
            var wrapped = time % length;
            return wrapped < 0f ? wrapped + length : wrapped;
        }
        return Math.Clamp(time, 0f, length);
    }

    float ComputeLength()
    {
        var length = 0f;
        foreach (var curve in mCurves)
        {
            length = Math.Max(length, curve.Curve.EndTime);
        }
        foreach (var curve in mSpriteCurves)
        {
            length = Math.Max(length, curve.Keys[^1].Time);
        }
        foreach (var animationEvent in mEvents)
        {
            length = Math.Max(length, animationEvent.Time);
        }
        return length;
    }
}

/// <summary>Where a curve writes: a descendant's path, a component type name and a member with an optional ".x"-style part.</summary>
internal readonly record struct CurveBinding(string Path, string ComponentType, string Property)
{
    public override string ToString() => Path.Length == 0 ? $"{ComponentType}.{Property}" : $"{Path}: {ComponentType}.{Property}";
}

internal sealed record ClipCurve(CurveBinding Binding, AnimationCurve Curve);

internal sealed record ClipSpriteCurve(CurveBinding Binding, SpriteKeyframe[] Keys)
{
    /// <summary>The sprite of the last key at or before <paramref name="time"/> (the first key's before it).</summary>
    public Sprite? Evaluate(float time)
    {
        var keys = Keys;
        var chosen = keys[0].Sprite;
        for (var i = 1; i < keys.Length && keys[i].Time <= time; i++)
        {
            chosen = keys[i].Sprite;
        }
        return chosen;
    }
}
