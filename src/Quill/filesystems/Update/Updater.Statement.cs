namespace Quill.FileSystems;

public sealed partial class Updater
{
    /// <summary>The externally visible state of an updater.</summary>
    public enum Statement
    {
        Idle = 0,
        Queued = 1,
        QueuedStop = 2,
        Fetch = 3,
        Pending = 4,
        Download = 5,
        Check = 6,
        Fail = 7,
        Success = 8,
    }
}
