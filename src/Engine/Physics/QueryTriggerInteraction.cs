namespace Engine;

/// <summary>Whether a query reports triggers: as the world's setting says, never, or always.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
