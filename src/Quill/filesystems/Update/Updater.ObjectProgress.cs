namespace Quill.FileSystems;

public sealed partial class Updater
{
    /// <summary>One object of a run: its worker's bytes until it is in place, then its whole size.</summary>
    sealed class ObjectProgress(Worker worker, long size)
    {
        volatile bool mIsComplete;

        public Worker Worker { get; } = worker;

        public long Downloaded => mIsComplete ? size : Math.Min(Worker.DownloadedSize, size);

        public void Complete() => mIsComplete = true;
    }
}
