namespace Engine;

/// <summary>
/// Fires the events of a clip whose times a playing state passes, in playing order, through the message
/// dispatch of the animated object. Shared by the animator's states and the clip-based animation's.
/// </summary>
internal static class ClipEvents
{
    /// <summary>At most this many loops of a looping state fire their events in one advance.</summary>
    const int MAX_EVENT_LOOPS = 16;

    /// <summary>
    /// Fires the events between two state times, loop by loop when the state repeats; a ping-pong pass
    /// that runs back meets the events at their mirrored times. The starting edge counts only when asked.
    /// </summary>
    public static void Fire(Behaviour owner, string tag, AnimationClip clip, WrapMode repeat, float from, float to, bool includeFrom)
    {
        var events = clip.EventList;
        if (events.Count == 0 || (from == to && !includeFrom))
        {
            return;
        }
        var forward = to >= from;
        var low = forward ? from : to;
        var high = forward ? to : from;
        var length = clip.Length;
        if (repeat is not (WrapMode.Loop or WrapMode.PingPong) || length <= 0f)
        {
            FireWindow(owner, tag, clip, 0f, length, mirrored: false, low, high, forward, includeFrom);
            return;
        }
        var firstLoop = (int)MathF.Floor(low / length);
        var lastLoop = (int)MathF.Floor(high / length);
        if (lastLoop - firstLoop >= MAX_EVENT_LOOPS)
        {
            firstLoop = lastLoop - MAX_EVENT_LOOPS + 1;
        }
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            FireWindow(owner, tag, clip, loop * length, length, repeat == WrapMode.PingPong && (loop & 1) != 0, low, high, forward, includeFrom);
        }
    }

    static void FireWindow(Behaviour owner, string tag, AnimationClip clip, float offset, float length, bool mirrored, float low, float high, bool forward, bool includeStart)
    {
        var events = clip.EventList;
        var count = events.Count;
        // A mirrored pass meets the clip's events in reverse order.
        var ascending = forward != mirrored;
        for (var k = 0; k < count; k++)
        {
            var animationEvent = events[ascending ? k : count - 1 - k];
            var time = offset + (mirrored ? length - animationEvent.Time : animationEvent.Time);
            var inside = forward
                ? (time > low || (includeStart && time == low)) && time <= high
                : (time < high || (includeStart && time == high)) && time >= low;
            if (inside)
            {
                Deliver(owner, tag, clip, animationEvent);
            }
        }
    }

    static void Deliver(Behaviour owner, string tag, AnimationClip clip, AnimationEvent animationEvent)
    {
        if (!owner.IsAlive || !owner.GameObject.IsAlive)
        {
            return;
        }
        if (!MessageDispatcher.Deliver(owner.GameObject, animationEvent.FunctionName, animationEvent.Argument))
        {
            Debug.LogError($"{tag} '{owner.Name}': the event '{animationEvent.FunctionName}' of clip '{clip.Name}' at {animationEvent.Time}s has no receiver.", owner);
        }
    }
}
