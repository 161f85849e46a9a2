namespace Engine;

/// <summary>The device the engine renders through and the static drawing helpers that use it.</summary>
public static class Graphics
{
    static IGraphicsDevice mDevice = new RecordingGraphicsDevice();

    /// <summary>The current device; headless (recording) until a backend installs its own.</summary>
    public static IGraphicsDevice Device
    {
        get => mDevice;
        set => mDevice = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draws the source into the destination (the screen for null) through the material, or copies it.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        mDevice.Blit(source, destination, material);
    }
}
