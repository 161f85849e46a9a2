namespace Engine.Java;

/// <summary>
/// Messages from the Java side to a named scene object and method. They may be sent from any thread;
/// the engine delivers them on the main thread at the start of a frame, in sending order, through
/// the object's message call, once their delay on the engine's real-time clock has passed.
/// </summary>
public static class JavaMessages
{
    /// <summary>Queues the message for the running engine; the delay counts frames' real seconds, not wall time.</summary>
    public static void Send(string objectName, string methodName, string? message, TimeSpan delay = default)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        EngineLoop.Require().JavaMessages.Add(objectName, methodName, message, delay.TotalSeconds);
    }
}
