namespace Engine;

/// <summary>
/// The controller as played by one animator, handed to the long form of the state callbacks; the
/// default value is the empty one, which the short forms stand for.
/// </summary>
public readonly struct AnimatorControllerPlayable : IEquatable<AnimatorControllerPlayable>
{
    readonly int mAnimatorId;

    internal AnimatorControllerPlayable(int animatorId) => mAnimatorId = animatorId;

    public static AnimatorControllerPlayable Null => default;

    /// <summary>The instance id of the animator playing the controller; 0 for the empty value.</summary>
    public int AnimatorInstanceId => mAnimatorId;

    public bool IsValid() => mAnimatorId != 0;

    public bool Equals(AnimatorControllerPlayable other) => mAnimatorId == other.mAnimatorId;

    public override bool Equals(object? obj) => obj is AnimatorControllerPlayable other && Equals(other);

    public override int GetHashCode() => mAnimatorId;

    public static bool operator ==(AnimatorControllerPlayable a, AnimatorControllerPlayable b) => a.Equals(b);

    public static bool operator !=(AnimatorControllerPlayable a, AnimatorControllerPlayable b) => !a.Equals(b);
}
