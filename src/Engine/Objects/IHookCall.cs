namespace Engine;

/// <summary>A per-frame hook as a type, so the frame loop's walk is specialised per hook.</summary>
internal interface IHookCall
{
    static abstract void Call(Behaviour behaviour);
}

internal readonly struct UpdateCall : IHookCall
{
    public static void Call(Behaviour behaviour) => behaviour.Update();
}

internal readonly struct LateUpdateCall : IHookCall
{
    public static void Call(Behaviour behaviour) => behaviour.LateUpdate();
}

internal readonly struct FixedUpdateCall : IHookCall
{
    public static void Call(Behaviour behaviour) => behaviour.FixedUpdate();
}
