using LuaBridge;
using Quill.Logging;

namespace Quill;

/// <summary>
/// The queue both native listeners keep: messages wait in arrival order until a script function is
/// set, then each is handed to it with the handler table as its self. A message the script fails on
/// is logged and dropped; the rest are still delivered. The handler is asked for anew before each
/// message, so a script that detaches or replaces it while receiving leaves the rest waiting for (or
/// going to) the handler it set.
/// </summary>
sealed class MessageQueueDelivery(Log log, string failureFormat)
{
    readonly Queue<string?> mPendingMessages = new();

    public int Count => mPendingMessages.Count;

    public void Enqueue(string? message) => mPendingMessages.Enqueue(message);

    /// <summary>Delivers every queued message to the current handler; with no handler the queue keeps them.</summary>
    public void Deliver(Func<(LuaTable? Handler, LuaFunction? Function)> current)
    {
        while (mPendingMessages.Count > 0)
        {
            var (handler, function) = current();
            if (handler is null)
            {
                return;
            }
            var message = mPendingMessages.Dequeue();
            try
            {
                if (function is null)
                {
                    throw new LuaException("the handler table has no function to receive native messages");
                }
                function.Action(handler, message);
            }
            catch (Exception exception)
            {
                // A script's error often quotes the message it failed on: masked like the message itself.
                log.ErrorFormat(failureFormat, NativeLogText.Mask(message), NativeLogText.Mask(exception.Message),
                    (exception as LuaException)?.LuaTraceback ?? exception.StackTrace);
            }
        }
    }
}
