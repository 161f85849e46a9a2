/*
 * Add stamps each message with a due time on the unscaled clock and inserts it in a sorted list;
 * DeliverDue cuts the due front off that list and sends each message to the object of its name.
 * The lock guards the pending list and the order counter, so other threads can add while one
 * delivers.
 */
namespace Engine.Java;

/// <summary>The running engine's queue of Java messages, ordered by due time and then by sending order.</summary>
internal sealed class JavaMessageQueue
{
    readonly record struct Pending(double Due, long Order, string ObjectName, string MethodName, string? Message);

    readonly List<Pending> mPending = [];
    readonly List<Pending> mDue = [];
    readonly object mLock = new();
    long mNextOrder;

    public void Add(string objectName, string methodName, string? message, double delaySeconds)
    {
        lock (mLock)
        {
            var pending = new Pending(Time.UnscaledTimeAsDouble + delaySeconds, mNextOrder++, objectName, methodName, message);
            var at = mPending.Count;
            // Only later due times are passed, so equal ones keep sending order: into dues 1, 2, 3
            // a new 2 goes at index 2.
            while (at > 0 && mPending[at - 1].Due > pending.Due)
            {
                at--;
            }
            mPending.Insert(at, pending);
        }
    }

    /// <summary>On the main thread: delivers every message due by now; one sent meanwhile waits for the next frame.</summary>
    public void DeliverDue(double now)
    {
        lock (mLock)
        {
            var count = 0;
            while (count < mPending.Count && mPending[count].Due <= now)
            {
                count++;
            }
            if (count == 0)
            {
                return;
            }
            mDue.AddRange(mPending.GetRange(0, count));
            mPending.RemoveRange(0, count);
        }
        // Runs outside the lock, so senders need not wait for receivers, and a receiver's own
        // message joins mPending, not the list being walked.
        foreach (var message in mDue)
        {
            Deliver(message);
        }
        mDue.Clear();
    }

    static void Deliver(Pending message)
    {
        // Looked up at delivery, so the target may be created after the sending.
        var target = GameObject.Find(message.ObjectName);
        if (target is null)
        {
            Debug.LogWarning($"Java message {message.MethodName} to {message.ObjectName}: no active object has that name; the message is dropped.");
            return;
        }
        target.SendMessage(message.MethodName, message.Message);
    }
}
