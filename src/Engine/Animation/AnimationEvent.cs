namespace Engine;

/// <summary>
/// A call by method name on the animated object's components when a clip's time passes
/// <see cref="Time"/>. At most one argument is sent: the string when set, else the float or the
/// integer that was given, else none.
/// </summary>
public sealed class AnimationEvent
{
    float mFloatParameter;
    int mIntParameter;
    object? mArgument;

    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; set; }

    public string FunctionName { get; set; }

    public string? StringParameter
    {
        get => mArgument as string;
        set => mArgument = value;
    }

    public float FloatParameter
    {
        get => mFloatParameter;
        set
        {
            mFloatParameter = value;
            mArgument = value;
        }
    }

    public int IntParameter
    {
        get => mIntParameter;
        set
        {
            mIntParameter = value;
            mArgument = value;
        }
    }

    /// <summary>What the receiver gets, boxed once here so firing an event allocates nothing for it.</summary>
    internal object? Argument => mArgument;
}
