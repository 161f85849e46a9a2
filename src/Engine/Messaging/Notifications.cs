namespace Engine;

/// <summary>
/// Engine notifications sent by name to an object's components ("OnBecameVisible",
/// "OnTransformParentChanged", ...). An object none of whose components has the method costs a
/// look-up per component and no allocation, so notifications can be sent freely.
/// </summary>
internal static class Notifications
{
    public static void Send(GameObject target, string methodName)
    {
        if (target.IsAlive && HasReceiver(target, methodName))
        {
            MessageDispatcher.Deliver(target, methodName, null);
        }
    }

    static bool HasReceiver(GameObject target, string methodName)
    {
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (MessageDispatcher.HasCandidate(target.ComponentAt(i).GetType(), methodName))
            {
                return true;
            }
        }
        return false;
    }
}
