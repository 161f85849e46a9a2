namespace Engine;

/// <summary>
/// Implemented by components that derive state from their document fields: <see cref="OnAfterDeserialize"/>
/// runs once every field of every object of the document has been set.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
