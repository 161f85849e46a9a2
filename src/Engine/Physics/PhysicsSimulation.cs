namespace Engine;

/// <summary>The physics of one engine run: the 3D and 2D worlds, stepped on each fixed step, and the pointer over their colliders.</summary>
internal sealed class PhysicsSimulation
{
    public PhysicsSimulation() => Pointer = new PointerOverColliders(this);

    public static PhysicsSimulation? Current => EngineLoop.Current?.Simulation;

    public PhysicsWorld World { get; } = new();

    public PhysicsWorld2D World2D { get; } = new();

    public PointerOverColliders Pointer { get; }

    public static PhysicsSimulation Require() => EngineLoop.Require().Simulation;

    /// <summary>One fixed step of both worlds; a failure is logged so the frame goes on.</summary>
    public void FixedStep(float step)
    {
        Run(World, step);
        Run(World2D, step);
    }

    static void Run(PhysicsWorldBase world, float step)
    {
        try
        {
            world.Step(step);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    /// <summary>Sends this frame's pointer notifications; a failure is logged so the frame goes on.</summary>
    public void UpdatePointer()
    {
        try
        {
            Pointer.Update();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }
}
