using System.Numerics;

namespace Engine;

/// <summary>One animated member of one object: its accessor and where its floats sit in a pose.</summary>
internal class AnimatedMember(object target, MemberAccessor accessor, int firstChannel)
{
    public object Target { get; } = target;

    public MemberAccessor Accessor { get; } = accessor;

    public int FirstChannel { get; } = firstChannel;

    public void Capture(float[] into)
    {
        var value = Read();
        for (var i = 0; i < Accessor.Width; i++)
        {
            into[FirstChannel + i] = value[i];
        }
    }

    /// <summary>Writes the channels stamped <paramref name="stamp"/>; the member's other parts keep their current value.</summary>
    public void Apply(float[] values, uint[] stamps, uint stamp)
    {
        if (Target is EngineObject { IsAlive: false })
        {
            return;
        }
        var width = Accessor.Width;
        var first = FirstChannel;
        var touched = 0;
        for (var i = 0; i < width; i++)
        {
            if (stamps[first + i] == stamp)
            {
                touched++;
            }
        }
        if (touched == 0)
        {
            return;
        }
        // Reading is needed only for the parts no curve wrote.
        var value = touched == width ? default : Read();
        for (var i = 0; i < width; i++)
        {
            if (stamps[first + i] == stamp)
            {
                value[i] = values[first + i];
            }
        }
        Write(value);
    }

    protected virtual Vector4 Read() => Accessor.Get(Target);

    protected virtual void Write(Vector4 value) => Accessor.Set(Target, value);
}

/// <summary>
/// A transform's Euler angles: the angles last written are kept with the rotation they made, so
/// while nothing else turns the transform its angles are not recovered from the quaternion each frame.
/// </summary>
internal sealed class AnimatedEulerAngles(Transform target, int firstChannel) : AnimatedMember(target, MemberAccessor.LocalEulerAngles, firstChannel)
{
    Vector4 mAngles;
    Quaternion mRotation;
    bool mKnown;

    protected override Vector4 Read()
    {
        var rotation = target.LocalRotation;
        return mKnown && rotation == mRotation ? mAngles : base.Read();
    }

    protected override void Write(Vector4 value)
    {
        base.Write(value);
        mAngles = value;
        mRotation = target.LocalRotation;
        mKnown = true;
    }
}

/// <summary>One animated sprite member (an image's or sprite renderer's sprite).</summary>
internal sealed class AnimatedSprite(Component target, Action<Component, Sprite?> set, int channel)
{
    public Component Target { get; } = target;

    public int Channel { get; } = channel;

    public void Apply(Sprite?[] sprites, uint[] stamps, uint stamp)
    {
        if (stamps[Channel] == stamp && Target.IsAlive)
        {
            set(Target, sprites[Channel]);
        }
    }
}

/// <summary>A clip's curves resolved against one object tree: each curve with the pose channel it writes.</summary>
internal sealed class BoundClip(AnimationClip clip, AnimationCurve[] curves, int[] channels, ClipSpriteCurve[] spriteCurves, int[] spriteChannels)
{
    public static readonly BoundClip None = new(new AnimationClip(), [], [], [], []);

    public AnimationClip Clip { get; } = clip;

    public AnimationCurve[] Curves { get; } = curves;

    public int[] Channels { get; } = channels;

    public ClipSpriteCurve[] SpriteCurves { get; } = spriteCurves;

    public int[] SpriteChannels { get; } = spriteChannels;

    /// <summary>Writes the clip's pose at <paramref name="clipTime"/> straight into a pose.</summary>
    public void Sample(float[] values, Sprite?[] sprites, float clipTime)
    {
        for (var i = 0; i < Curves.Length; i++)
        {
            values[Channels[i]] = Curves[i].Evaluate(clipTime);
        }
        for (var i = 0; i < SpriteCurves.Length; i++)
        {
            sprites[SpriteChannels[i]] = SpriteCurves[i].Evaluate(clipTime);
        }
    }
}
