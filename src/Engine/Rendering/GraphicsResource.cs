namespace Engine;

/// <summary>
/// An asset the graphics device may hold GPU memory for (textures, shaders). Destroying it frees
/// that memory on the current device; a destroyed resource is never drawn again.
/// </summary>
public abstract class GraphicsResource : EngineObject
{
    static int mNextId;

    protected GraphicsResource()
    {
        Id = Interlocked.Increment(ref mNextId);
    }

    /// <summary>Process-unique identity the device keys its GPU objects by.</summary>
    public int Id { get; }

    public bool IsDestroyed => !IsAlive;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        OnDestroyed();
        Graphics.Device.Release(this);
    }

    private protected virtual void OnDestroyed()
    {
    }
}
