namespace Engine.EventSystems;

/// <summary>Marks a component that receives events from the event system through one of the handler interfaces.</summary>
public interface IEventSystemHandler
{
}
