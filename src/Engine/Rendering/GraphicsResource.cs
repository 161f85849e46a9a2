namespace Engine;

/// <summary>
/// An object that the graphics device may hold GPU memory for (textures, shaders). Destroying it
/// tells the current device to free that memory; a destroyed resource is never drawn again.
/// </summary>
public abstract class GraphicsResource
{
    static int mNextId;

    protected GraphicsResource()
    {
        Id = Interlocked.Increment(ref mNextId);
    }

    /// <summary>Process-unique identity the device keys its GPU objects by.</summary>
    public int Id { get; }

    public string Name { get; set; } = "";

    public bool IsDestroyed { get; private set; }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnDestroyed();
        Graphics.Device.Release(this);
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
