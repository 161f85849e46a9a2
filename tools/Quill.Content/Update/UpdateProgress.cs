/*
 * Starts an updater and blocks the calling thread until it is done, polling its state and byte
 * counts into one progress task. Failure is not thrown: the task ends as "failed", and the caller
 * reads the updater's state afterwards.
 */
using Quill.FileSystems;
using Spectre.Console;

namespace Quill.Content.Update;

/// <summary>Runs an updater to its end behind a progress bar: size, speed and time left.</summary>
static class UpdateProgress
{
    static readonly TimeSpan POLL = TimeSpan.FromMilliseconds(100);

    public static void Show(Updater updater, IAnsiConsole console)
    {
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                new DownloadedColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask("fetching indexes", autoStart: true, maxValue: 1);
                updater.Start();
                while (!updater.IsDone)
                {
                    Report(task, updater);
                    Thread.Sleep(POLL);
                }
                // Reports once more because the state may have changed after the loop's last
                // report.
                Report(task, updater);
                if (updater.State == Updater.Statement.Success)
                {
                    // Fills the bar when there was nothing to download: the total stayed 0, so
                    // Report left the value at 0 of 1.
                    task.Value = task.MaxValue;
                }
                task.StopTask();
            });
    }

    static void Report(ProgressTask task, Updater updater)
    {
        var statistics = updater.GetStatistics();
        task.Description = updater.State switch
        {
            Updater.Statement.Download => "downloading",
            Updater.Statement.Check => "verifying",
            Updater.Statement.Success => "done",
            Updater.Statement.Fail => "failed",
            Updater.Statement.Pending or Updater.Statement.Fetch => "fetching indexes",
            _ => updater.State.ToString(),
        };
        // Until a total is known the task keeps its starting maximum of 1, avoiding a range of
        // zero.
        if (statistics.TotalSize > 0)
        {
            task.MaxValue = statistics.TotalSize;
            task.Value = statistics.DownloadedSize;
        }
    }
}
