namespace Engine;

/// <summary>
/// The enabled animators of one engine run, advanced once per frame after the frame updates. An
/// animator that fails is logged and the others go on. Leaving marks a hole, so callbacks may
/// enable or disable animators during the walk; holes are squeezed out afterwards.
/// </summary>
internal sealed class AnimatorRunner
{
    Animator?[] mItems = new Animator?[16];
    int mCount;
    int mHoles;

    public void Add(Animator animator)
    {
        if (animator.RunnerSlot >= 0)
        {
            return;
        }
        if (mCount == mItems.Length)
        {
            Array.Resize(ref mItems, mCount * 2);
        }
        animator.RunnerSlot = mCount;
        mItems[mCount++] = animator;
    }

    public void Remove(Animator animator)
    {
        var slot = animator.RunnerSlot;
        if (slot < 0 || slot >= mCount || mItems[slot] != animator)
        {
            return;
        }
        mItems[slot] = null;
        animator.RunnerSlot = -1;
        mHoles++;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var count = mCount;
        for (var i = 0; i < count; i++)
        {
            var animator = mItems[i];
            if (animator is null || !animator.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                animator.Advance(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, animator);
            }
        }
        Compact();
    }

    void Compact()
    {
        if (mHoles == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < mCount; read++)
        {
            var item = mItems[read];
            if (item is null)
            {
                continue;
            }
            item.RunnerSlot = write;
            mItems[write++] = item;
        }
        Array.Clear(mItems, write, mCount - write);
        mCount = write;
        mHoles = 0;
    }
}
