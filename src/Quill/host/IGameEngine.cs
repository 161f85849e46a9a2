using System.Collections;
using Engine;

namespace Quill;

/// <summary>The engine host as the rest of the program sees it.</summary>
public interface IGameEngine
{
    void RegisterUpdatable(IUpdatable updatable);

    /// <summary>Starts a frame routine on the host; its first step runs before this returns.</summary>
    Coroutine StartCoroutine(IEnumerator routine);

    void UnregisterUpdatable(IUpdatable updatable);
}
