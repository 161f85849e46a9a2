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
        foreach (var camera in registry.Cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            // Insertion by depth: stable, so equal depths keep enabling order.
            var at = mCameras.Count;
            while (at > 0 && mCameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }
            mCameras.Insert(at, camera);
        }
        foreach (var camera in mCameras)
        {
            RenderPass.RenderCamera(device, camera, registry);
        }
        RenderPass.RenderOverlays(device, registry);
        EngineLoop.Current?.Gui.Draw(device);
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
