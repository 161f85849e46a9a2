using System.Collections.Concurrent;

namespace Engine.Raylib.Tests;

/// <summary>
/// The one thread that owns the hidden window and its GL context; every window test runs its
/// work here, since GL calls from any other thread would hit no context.
/// </summary>
public sealed class WindowThread : IDisposable
{
    readonly BlockingCollection<Action> mWork = [];
    readonly Thread mThread;

    public WindowThread()
    {
        mThread = new Thread(() =>
        {
            foreach (var work in mWork.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "window" };
        mThread.Start();
    }

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        mWork.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    public void Dispose()
    {
        mWork.CompleteAdding();
        mThread.Join();
        mWork.Dispose();
    }
}
