namespace Quill.FileSystems;

public partial class FileSystem
{
    /// <summary>
    /// Maintenance work on a background task, polled through <see cref="Progress"/>,
    /// <see cref="IsDone"/> and <see cref="Error"/>. A job runs once.
    /// </summary>
    public abstract class Job
    {
        volatile string? mError;
        volatile bool mIsDone;
        volatile float mProgress;
        volatile string? mStackTrace;
        int mIsStarted;
        Task? mCompletion;

        protected Job(FileSystem fileSystem)
        {
            ArgumentNullException.ThrowIfNull(fileSystem);
            FileSystem = fileSystem;
            Objects = fileSystem.Objects;
        }

        /// <summary>Message of the error that ended the job, or none.</summary>
        public string? Error => mError;

        public bool IsDone => mIsDone;

        /// <summary>Fraction done, 0 to 1.</summary>
        public float Progress
        {
            get => mProgress;
            protected set => mProgress = value;
        }

        public string? StackTrace => mStackTrace;

        public FileSystem FileSystem { get; }

        /// <summary>The files the job works on.</summary>
        private protected ObjectStore Objects { get; }

        /// <summary>Ends when the job has ended; for hosts that wait instead of polling.</summary>
        internal Task Completion => mCompletion ?? Task.CompletedTask;

        public void Start()
        {
            if (Interlocked.Exchange(ref mIsStarted, 1) != 0)
            {
                throw new InvalidOperationException("started");
            }
            mCompletion = Task.Run(Run);
        }

        protected abstract Task OnExecute();

        async Task Run()
        {
            try
            {
                await OnExecute().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                mError = e.Message;
                mStackTrace = e.StackTrace;
            }
            finally
            {
                mIsDone = true;
            }
        }
    }
}
