namespace Engine;

/// <summary>Base of the wait objects a frame routine may yield.</summary>
public abstract class YieldInstruction
{
}
