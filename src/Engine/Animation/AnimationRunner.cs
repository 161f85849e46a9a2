namespace Engine;

/// <summary>A component the frame loop advances once per frame after the frame updates (animators, clip-based animations).</summary>
internal interface IFrameAnimated
{
    /// <summary>Its place in the runner, or -1 when it is not running.</summary>
    int RunnerSlot { get; set; }

    bool IsActiveAndEnabled { get; }

    void Advance(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The enabled animators and animations of one engine run, advanced once per frame after the frame
/// updates, in the order they were enabled. One that fails is logged and the others go on. Leaving marks
/// a hole, so callbacks may enable or disable them during the walk; holes are squeezed out afterwards.
/// </summary>
internal sealed class AnimationRunner
{
    IFrameAnimated?[] mItems = new IFrameAnimated?[16];
    int mCount;
    int mHoles;

    public void Add(IFrameAnimated item)
    {
        if (item.RunnerSlot >= 0)
        {
            return;
        }
        if (mCount == mItems.Length)
        {
            Array.Resize(ref mItems, mCount * 2);
        }
        item.RunnerSlot = mCount;
        mItems[mCount++] = item;
    }

    public void Remove(IFrameAnimated item)
    {
        var slot = item.RunnerSlot;
        if (slot < 0 || slot >= mCount || mItems[slot] != item)
        {
            return;
        }
        mItems[slot] = null;
        item.RunnerSlot = -1;
        mHoles++;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var count = mCount;
        for (var i = 0; i < count; i++)
        {
            var item = mItems[i];
            if (item is null || !item.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                item.Advance(deltaTime, unscaledDeltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, item);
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
