namespace Engine;

/// <summary>Work that finishes in a later frame; routines may yield it to wait for it.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    Action<AsyncOperation>? mCompleted;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    public sealed override bool KeepWaiting => !IsDone;

    /// <summary>Runs when the operation is done; subscribing after that runs the handler at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                mCompleted += value;
            }
        }
        remove => mCompleted -= value;
    }

    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        var handlers = mCompleted;
        mCompleted = null;
        handlers?.Invoke(this);
    }
}
