using LuaBridge;
using Quill.Logging;

namespace Quill;

/// <summary>
/// The queue both native listeners keep: messages wait in arrival order until a script function is
/// set, then each is handed to it with the handler table as its self. A message the script fails on
/// is logged and dropped; the rest are still delivered.
/// </summary>
sealed class MessageQueueDelivery(Log log, string failureFormat)
{
    readonly Queue<string?> mPendingMessages = new();

    public int Count => mPendingMessages.Count;

    public void Enqueue(string? message) => mPendingMessages.Enqueue(message);

    /// <summary>Delivers every queued message; with no function the queue keeps them.</summary>
    public void Deliver(LuaTable? handler, LuaFunction? function)
    {
        if (handler is null)
        {
            return;
        }
        while (mPendingMessages.Count > 0)
        {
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
                log.ErrorFormat(failureFormat, NativeLogText.Mask(message), exception.Message,
                    (exception as LuaException)?.LuaTraceback ?? exception.StackTrace);
            }
        }
    }
}
