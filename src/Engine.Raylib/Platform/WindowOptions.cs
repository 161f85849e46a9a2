namespace Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quill";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Never shown: for tests that render and read the framebuffer.</summary>
    public bool Hidden { get; init; }

    public bool VSync { get; init; }
}
