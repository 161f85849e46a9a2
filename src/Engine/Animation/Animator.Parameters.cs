/*
 * Holds the current values of the controller's parameters and tests transition conditions against
 * them. The public accessors go through Find, which binds the animator if needed, looks up the
 * name or hash and checks the type; the index it returns then picks the value from an array.
 * BindParameters refills the arrays from the defaults, so values set earlier do not survive a new
 * binding. Playback uses the same arrays through Holds, ConsumeTriggers and StateSpeedMultiplier.
 */
namespace Engine;

public sealed partial class Animator
{
    AnimatorControllerParameter[] mParameters = [];
    /// <summary>
    /// The three arrays are as long as mParameters, so one index fits them all, and the parameter's
    /// type tells which one counts. Bools and triggers share mBools.
    /// </summary>
    float[] mFloats = [];
    int[] mInts = [];
    bool[] mBools = [];
    Dictionary<string, int> mParameterByName = new(StringComparer.Ordinal);
    Dictionary<int, int> mParameterByHash = [];

    public int ParameterCount
    {
        get
        {
            EnsureBound();
            return mParameters.Length;
        }
    }

    public AnimatorControllerParameter GetParameter(int index)
    {
        EnsureBound();
        // An index out of range throws, unlike an unknown name or hash, which is logged and
        // answered with a default.
        return mParameters[index];
    }

    public void SetFloat(string name, float value) => StoreFloat(Find(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => StoreFloat(Find(id, AnimatorControllerParameterType.Float), value);

    /// <summary>
    /// The pattern names the index and tests it in one go; -1, for a missing parameter or another
    /// type, reads as 0.
    /// </summary>
    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float) is var i and >= 0 ? mFloats[i] : 0f;

    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float) is var i and >= 0 ? mFloats[i] : 0f;

    public void SetInteger(string name, int value) => StoreInt(Find(name, AnimatorControllerParameterType.Int), value);

    public void SetInteger(int id, int value) => StoreInt(Find(id, AnimatorControllerParameterType.Int), value);

    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int) is var i and >= 0 ? mInts[i] : 0;

    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int) is var i and >= 0 ? mInts[i] : 0;

    public void SetBool(string name, bool value) => StoreBool(Find(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => StoreBool(Find(id, AnimatorControllerParameterType.Bool), value);

    /// <summary>
    /// A trigger is not readable this way: its type differs from Bool, so the result is false, with
    /// a warning.
    /// </summary>
    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool) is var i and >= 0 && mBools[i];

    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool) is var i and >= 0 && mBools[i];

    /// <summary>Sets a trigger: it stays set until a transition it lets through consumes it, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => StoreBool(Find(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => StoreBool(Find(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => StoreBool(Find(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => StoreBool(Find(id, AnimatorControllerParameterType.Trigger), false);

    /// <summary>
    /// A negative index means that Check has already warned, so the value is dropped silently; the
    /// same goes for the two methods below.
    /// </summary>
    void StoreFloat(int index, float value)
    {
        if (index >= 0)
        {
            mFloats[index] = value;
        }
    }

    void StoreInt(int index, int value)
    {
        if (index >= 0)
        {
            mInts[index] = value;
        }
    }

    void StoreBool(int index, bool value)
    {
        if (index >= 0)
        {
            mBools[index] = value;
        }
    }

    int Find(string name, AnimatorControllerParameterType type)
    {
        // A null name throws, while an unknown one only logs a warning.
        ArgumentNullException.ThrowIfNull(name);
        EnsureBound();
        return Check(mParameterByName.TryGetValue(name, out var index) ? index : -1, type, $"'{name}'");
    }

    int Find(int id, AnimatorControllerParameterType type)
    {
        EnsureBound();
        return Check(mParameterByHash.TryGetValue(id, out var index) ? index : -1, type, $"with the hash {id}");
    }

    int Check(int index, AnimatorControllerParameterType type, string what)
    {
        if (index < 0)
        {
            Debug.LogWarning($"{TAG} '{Name}': there is no parameter {what}.", this);
            return -1;
        }
        var actual = mParameters[index].Type;
        // Types must match exactly and nothing is converted: SetFloat on an integer parameter
        // warns and leaves the value alone.
        if (actual != type)
        {
            Debug.LogWarning($"{TAG} '{Name}': the parameter {what} is a {actual}, not a {type}.", this);
            return -1;
        }
        return index;
    }

    void BindParameters()
    {
        mParameters = mController is null ? [] : [.. mController.ParameterList];
        mFloats = new float[mParameters.Length];
        mInts = new int[mParameters.Length];
        mBools = new bool[mParameters.Length];
        // New maps rather than cleared ones: an instantiated copy starts with the original's references.
        mParameterByName = new Dictionary<string, int>(StringComparer.Ordinal);
        mParameterByHash = [];
        for (var i = 0; i < mParameters.Length; i++)
        {
            var parameter = mParameters[i];
            mFloats[i] = parameter.DefaultFloat;
            mInts[i] = parameter.DefaultInt;
            // A trigger starts switched off even when its default says otherwise.
            mBools[i] = parameter.Type == AnimatorControllerParameterType.Bool && parameter.DefaultBool;
            // With a repeated name or hash the later parameter wins; the earlier one can then be
            // reached by GetParameter alone.
            mParameterByName[parameter.Name] = i;
            mParameterByHash[parameter.NameHash] = i;
        }
    }

    bool Holds(in RuntimeCondition condition)
    {
        var i = condition.Parameter;
        var type = mParameters[i].Type;
        // The value is brought to a float whatever its type, so one set of comparisons serves all.
        // Bools and triggers become 1 or 0. Integers beyond 16777216 may be rounded: 16777217
        // compares as 16777216.
        var value = type switch
        {
            AnimatorControllerParameterType.Float => mFloats[i],
            AnimatorControllerParameterType.Int => mInts[i],
            _ => mBools[i] ? 1f : 0f,
        };
        // Greater and Less are strict, so a value of 5 passes neither against a threshold of 5.
        // BindConditions has already refused modes that do not suit the type.
        return condition.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.Threshold,
            AnimatorConditionMode.Less => value < condition.Threshold,
            AnimatorConditionMode.Equals => value == condition.Threshold,
            _ => value != condition.Threshold,
        };
    }

    /// <summary>Switches off the triggers a taken transition tested.</summary>
    void ConsumeTriggers(RuntimeTransition transition)
    {
        // Only triggers this transition tested are cleared; others stay set for a later
        // transition.
        foreach (var condition in transition.Conditions)
        {
            if (mParameters[condition.Parameter].Type == AnimatorControllerParameterType.Trigger)
            {
                mBools[condition.Parameter] = false;
            }
        }
    }

    /// <summary>
    /// Read anew on each advance, so a script can change the speed during play: 0 holds the state
    /// still and a negative value runs it backwards.
    /// </summary>
    float StateSpeedMultiplier(RuntimeState state) => state.SpeedParameter >= 0 ? mFloats[state.SpeedParameter] : 1f;
}
