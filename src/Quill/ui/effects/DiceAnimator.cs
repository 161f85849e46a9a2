using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>
/// Plays a die roll on its animator in one of <see cref="StyleCount"/> styles and turns the die to
/// the wanted face when the animation reaches its turning point.
/// </summary>
public sealed class DiceAnimator : Behaviour
{
    public const string STYLE_PARAMETER = "Style";
    public const string TRIGGER_PARAMETER = "DiceTrigger";

    int mDesiredPoint;
    Action? mCallback;
    Animator? mAnimator;

    /// <summary>The transform turned to show the result face.</summary>
    public Transform? ControlRoot { get; set; }

    public int StyleCount { get; set; } = 3;

    /// <summary>Rolls to <paramref name="point"/> (1..6); <paramref name="callback"/> runs once when the roll ends.</summary>
    public void Play(int point, Action? callback)
    {
        mDesiredPoint = point;
        mCallback = callback;
        var animator = mAnimator ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        animator.SetInteger(STYLE_PARAMETER, Random.Shared.Next(StyleCount));
        animator.SetTrigger(TRIGGER_PARAMETER);
    }

    /// <summary>Animation event at the turning point: shows the remembered face.</summary>
    public void OnDiceControl()
    {
        var (x, z) = mDesiredPoint switch
        {
            1 => (0f, 0f),
            2 => (90f, 0f),
            3 => (0f, 90f),
            4 => (0f, -90f),
            5 => (-90f, 0f),
            6 => (180f, 0f),
            _ => throw new ArgumentOutOfRangeException("point", mDesiredPoint, "a die shows 1 to 6"),
        };
        if (ControlRoot is { } root)
        {
            root.LocalRotation = x != 0f
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
        }
    }

    /// <summary>Animation event at the end: runs the remembered callback once.</summary>
    public void OnDiceEnd()
    {
        var callback = mCallback;
        mCallback = null;
        callback?.Invoke();
    }
}
