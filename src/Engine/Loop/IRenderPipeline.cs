namespace Engine;

/// <summary>
/// The graphics side of the frame loop: <see cref="Render"/> is called once per frame after the
/// after-frame hooks and before the end-of-frame waits resume.
/// </summary>
public interface IRenderPipeline
{
    void Render();
}
