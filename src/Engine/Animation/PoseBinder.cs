/*
 * Maps the curves of animation clips to numbered channels in flat arrays and writes those arrays
 * back to the objects. Bind comes first, once for each clip, and hands out channel numbers; Finish
 * then allocates the arrays for the final count and records the starting values. After that the
 * player fills Values and Sprites, marks what it wrote in the stamp arrays, and calls Apply with
 * the same stamp. Clips that animate the same member share its channels, which is what lets their
 * values be blended.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// The pose of one object tree: every member that some clip animates, each given pose channels
/// (one float per part, one slot per sprite), with their values before any animation. Clips are bound
/// once; a binding that names nothing is logged and left out, so a pose never fails while it plays.
/// </summary>
internal sealed class PoseBinder
{
    readonly GameObject mRoot;
    readonly string mTag;
    readonly List<AnimatedMember> mMembers = [];
    readonly List<AnimatedSprite> mSprites = [];
    /// <summary>
    /// Keeps one entry for each pair of object and accessor, so curves from different clips that
    /// name the same member meet in the same channels.
    /// </summary>
    readonly Dictionary<(object, MemberAccessor), AnimatedMember> mMemberByTarget = [];
    readonly Dictionary<Component, AnimatedSprite> mSpriteByTarget = [];
    readonly Dictionary<AnimationClip, BoundClip> mBound = [];
    /// <summary>
    /// The next free channel. It grows while clips are bound, but the arrays follow only in Finish.
    /// </summary>
    int mChannelCount;

    public PoseBinder(GameObject root, string tag)
    {
        mRoot = root;
        mTag = tag;
    }

    public float[] Values { get; private set; } = [];

    /// <summary>The members' values when the pose was bound: what a curve blends against where another state does not animate it.</summary>
    public float[] Defaults { get; private set; } = [];

    /// <summary>The frame stamp at which each channel was last written.</summary>
    public uint[] Stamps { get; private set; } = [];

    public Sprite?[] Sprites { get; private set; } = [];

    public uint[] SpriteStamps { get; private set; } = [];

    public int ChannelCount => mChannelCount;

    /// <summary>Resolves a clip's curves (once per clip); unresolvable curves are logged and dropped.</summary>
    public BoundClip Bind(AnimationClip clip)
    {
        if (mBound.TryGetValue(clip, out var known))
        {
            return known;
        }
        var curves = new List<AnimationCurve>();
        var channels = new List<int>();
        foreach (var curve in clip.Curves)
        {
            var channel = ResolveChannel(clip, curve.Binding);
            if (channel >= 0)
            {
                curves.Add(curve.Curve);
                channels.Add(channel);
            }
        }
        var spriteCurves = new List<ClipSpriteCurve>();
        var spriteChannels = new List<int>();
        foreach (var curve in clip.SpriteCurves)
        {
            var channel = ResolveSprite(clip, curve.Binding);
            if (channel >= 0)
            {
                spriteCurves.Add(curve);
                spriteChannels.Add(channel);
            }
        }
        var bound = new BoundClip(clip, [.. curves], [.. channels], [.. spriteCurves], [.. spriteChannels]);
        mBound[clip] = bound;
        return bound;
    }

    /// <summary>Sizes the pose for every bound clip and records the members' current values.</summary>
    public void Finish()
    {
        Values = new float[mChannelCount];
        Defaults = new float[mChannelCount];
        Stamps = new uint[mChannelCount];
        Sprites = new Sprite?[mSprites.Count];
        SpriteStamps = new uint[mSprites.Count];
        foreach (var member in mMembers)
        {
            member.Capture(Defaults);
        }
        // Channels that no curve writes thus hold the member's own value rather than zero.
        Array.Copy(Defaults, Values, mChannelCount);
    }

    /// <summary>Writes every channel stamped <paramref name="stamp"/> to its member.</summary>
    public void Apply(uint stamp)
    {
        var members = mMembers;
        for (var i = 0; i < members.Count; i++)
        {
            members[i].Apply(Values, Stamps, stamp);
        }
        var sprites = mSprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            sprites[i].Apply(Sprites, SpriteStamps, stamp);
        }
    }

    /// <summary>Writes every channel.</summary>
    public void ApplyAll()
    {
        const uint ALL = 1;
        Array.Fill(Stamps, ALL);
        Array.Fill(SpriteStamps, ALL);
        Apply(ALL);
    }

    /// <summary>
    /// Returns the channel of one float, or -1 after logging the reason. All checks come before
    /// channels are reserved, so a rejected binding takes up no space. If a Vector3 member starts
    /// at channel 4, its part "z" has index 2 and resolves to channel 6, while "w" has index 3 and
    /// is rejected.
    /// </summary>
    int ResolveChannel(AnimationClip clip, CurveBinding binding)
    {
        var (memberName, part) = Split(binding.Property);
        var target = ResolveTarget(clip, binding);
        if (target is null)
        {
            return -1;
        }
        var accessor = MemberAccessor.Find(target is GameObject ? typeof(GameObject) : target.GetType(), memberName);
        if (accessor is null)
        {
            Reject(clip, binding, $"{TypeName(target)} has no float, vector or colour member '{memberName}' that can be written");
            return -1;
        }
        var index = 0;
        if (part is null)
        {
            // Without a part name only a single float is unambiguous. The reverse is allowed: part
            // "x" of a float names the same channel as the bare member.
            if (accessor.Width != 1)
            {
                Reject(clip, binding, $"{TypeName(target)}.{accessor.Name} has {accessor.Width} parts; name one ({Parts(accessor.Width)})");
                return -1;
            }
        }
        else
        {
            index = PartIndex(part);
            if (index < 0 || index >= accessor.Width)
            {
                Reject(clip, binding, $"{TypeName(target)}.{accessor.Name} has no part '{part}' ({(accessor.Width == 1 ? "it is a single float" : Parts(accessor.Width))})");
                return -1;
            }
        }
        if (!mMemberByTarget.TryGetValue((target, accessor), out var member))
        {
            // The cast holds because Find returns this accessor only for Transform types.
            member = accessor == MemberAccessor.LocalEulerAngles
                ? new AnimatedEulerAngles((Transform)target, mChannelCount)
                : new AnimatedMember(target, accessor, mChannelCount);
            // Reserves channels for the whole member even when the curve names one part. The parts
            // stay adjacent, and a later curve for another part finds its channel by index.
            mChannelCount += accessor.Width;
            mMembers.Add(member);
            mMemberByTarget[(target, accessor)] = member;
        }
        return member.FirstChannel + index;
    }

    int ResolveSprite(AnimationClip clip, CurveBinding binding)
    {
        // ResolveTarget logs its own failures, but finding a GameObject is a success there, so
        // that case gets its message here.
        if (ResolveTarget(clip, binding) is not Component component)
        {
            if (binding.ComponentType == nameof(GameObject))
            {
                Reject(clip, binding, "a scene object has no sprite; name its image or sprite renderer");
            }
            return -1;
        }
        if (mSpriteByTarget.TryGetValue(component, out var known))
        {
            return known.Channel;
        }
        var setter = SpriteSetter(component.GetType(), binding.Property);
        if (setter is null)
        {
            Reject(clip, binding, $"{component.GetType().Name} has no writable sprite member '{binding.Property}'");
            return -1;
        }
        // The slot number is the list's count before the entry is added, so it equals the entry's
        // index in mSprites and in the arrays Finish allocates.
        var sprite = new AnimatedSprite(component, setter, mSprites.Count);
        mSprites.Add(sprite);
        mSpriteByTarget[component] = sprite;
        return sprite.Channel;
    }

    /// <summary>
    /// Finds the component type first, then the object, then the component on it; the first step to
    /// fail is logged and gives null. An empty path means the root itself.
    /// </summary>
    object? ResolveTarget(AnimationClip clip, CurveBinding binding)
    {
        string? problem = null;
        var type = binding.ComponentType == nameof(GameObject) ? typeof(GameObject) : ComponentTypes.Find(binding.ComponentType, out problem);
        if (type is null)
        {
            Reject(clip, binding, problem ?? $"unknown component '{binding.ComponentType}'");
            return null;
        }
        var transform = binding.Path.Length == 0 ? mRoot.Transform : mRoot.Transform.Find(binding.Path);
        if (transform is null)
        {
            Reject(clip, binding, $"'{mRoot.Name}' has no descendant at '{binding.Path}'");
            return null;
        }
        if (type == typeof(GameObject))
        {
            return transform.GameObject;
        }
        var component = transform.GameObject.GetComponent(type);
        if (component is null)
        {
            Reject(clip, binding, $"'{transform.GameObject.Name}' has no {type.Name}");
        }
        return component;
    }

    /// <summary>A compiled setter of a sprite property or field, so a sprite swap costs a plain call.</summary>
    static Action<Component, Sprite?>? SpriteSetter(Type type, string name)
    {
        const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        var target = Expression.Parameter(typeof(Component), "target");
        var sprite = Expression.Parameter(typeof(Sprite), "sprite");
        var instance = Expression.Convert(target, type);
        MemberExpression? member = null;
        var property = type.GetProperty(name, INSTANCE);
        if (property is not null && property.PropertyType == typeof(Sprite) && property.SetMethod is not null)
        {
            member = Expression.Property(instance, property);
        }
        var field = type.GetField(name, INSTANCE);
        if (member is null && field is not null && field.FieldType == typeof(Sprite) && !field.IsInitOnly)
        {
            member = Expression.Field(instance, field);
        }
        return member is null ? null : Expression.Lambda<Action<Component, Sprite?>>(Expression.Assign(member, sprite), target, sprite).Compile();
    }

    void Reject(AnimationClip clip, CurveBinding binding, string reason) =>
        Debug.LogError($"{mTag} '{mRoot.Name}': clip '{clip.Name}' animates {binding}, but {reason}; that curve is ignored.", mRoot);

    /// <summary>
    /// Cuts at the last dot: "Color.r" gives "Color" and "r", and "Volume" gives "Volume" and no
    /// part.
    /// </summary>
    static (string Member, string? Part) Split(string property)
    {
        var dot = property.LastIndexOf('.');
        return dot < 0 ? (property, null) : (property[..dot], property[(dot + 1)..]);
    }

    /// <summary>
    /// Both letter sets work on every member type, so "r" also selects the X of a vector. Unknown
    /// names give -1, which the caller rejects.
    /// </summary>
    static int PartIndex(string part) => part.ToUpperInvariant() switch
    {
        "X" or "R" => 0,
        "Y" or "G" => 1,
        "Z" or "B" => 2,
        "W" or "A" => 3,
        _ => -1,
    };

    static string Parts(int width) => width switch
    {
        2 => ".x or .y",
        3 => ".x, .y or .z",
        _ => ".x, .y, .z and .w, or .r, .g, .b and .a",
    };

    static string TypeName(object target) => target.GetType().Name;
}
