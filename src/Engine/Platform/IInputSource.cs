namespace Engine;

/// <summary>
/// The platform's input device: polled once at the start of every frame, it reports what happened
/// since the previous frame through <see cref="Input"/>'s feed methods.
/// </summary>
public interface IInputSource
{
    void Poll();
}
