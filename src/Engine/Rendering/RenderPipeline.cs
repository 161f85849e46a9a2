namespace Engine;

/// <summary>
/// The engine's rendering step: every enabled camera in depth order (then enabling order), then
/// the overlay canvases, then visibility notifications and the temporary texture pool's clock.
/// </summary>
public sealed class RenderPipeline : IRenderPipeline
{
    readonly List<Camera> mCameras = [];
    readonly List<Renderer> mVisibilityCheck = [];

    public void Render()
    {
        var device = Graphics.Device;
        var registry = RenderRegistry.Current;
        device.BeginFrame();
        device.SetRenderTarget(null);
        device.Clear(true, true, Color.Black);

        mCameras.Clear();
        mCameras.AddRange(registry.Cameras.Where(c => c.IsActiveAndEnabled));
        // List.Sort is not stable; equal depths keep enabling order through the index.
        var order = mCameras.Select((camera, index) => (camera, index)).OrderBy(p => p.camera.Depth).ThenBy(p => p.index).ToList();
        foreach (var (camera, _) in order)
        {
            RenderPass.RenderCamera(device, camera, registry);
        }
        RenderPass.RenderOverlays(device, registry);
        device.EndFrame();

        mVisibilityCheck.Clear();
        mVisibilityCheck.AddRange(registry.Renderers);
        foreach (var renderer in mVisibilityCheck)
        {
            renderer.SetVisible(renderer.FrameSeen == Time.FrameCount);
        }
        RenderTexture.Pool.EndFrame();
    }
}
