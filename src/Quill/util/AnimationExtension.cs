using Engine;

namespace Quill;

/// <summary>Scripts reach a clip-based animation's states by name as a method, since an indexer reads as a member lookup there.</summary>
public static class AnimationExtension
{
    /// <summary>The state of that name (the animation's indexer); null when it has none.</summary>
    public static AnimationState? GetAnimationStateByName(this Animation animation, string animationName)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return animation[animationName];
    }
}
