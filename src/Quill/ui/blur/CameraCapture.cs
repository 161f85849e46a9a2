using Engine;

namespace Quill.UI;

/// <summary>Renders what the scene's cameras show on screen into a render texture, lowest depth first.</summary>
internal static class CameraCapture
{
    /// <summary>
    /// Points each camera at the target, renders it and points it back at the screen. Cameras that
    /// render into a texture of their own are not part of the screen and keep their output.
    /// </summary>
    public static void Render(RenderTexture target, List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.TargetTexture is null)
            {
                cameras.Add(camera);
            }
        }
        cameras.Sort(static (a, b) => (a.Depth - b.Depth) switch
        {
            > 0 => 1,
            < 0 => -1,
            _ => 0,
        });
        foreach (var camera in cameras)
        {
            camera.TargetTexture = target;
            camera.Render();
            camera.TargetTexture = null;
        }
    }

    /// <summary>Renders the cameras into the target and reads its lower-left corner of the texture's size into the texture.</summary>
    public static void ReadInto(Texture2D texture, RenderTexture target, List<Camera> cameras)
    {
        Render(target, cameras);
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        try
        {
            texture.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        texture.Apply();
    }
}
