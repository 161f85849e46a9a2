using System.Numerics;

namespace Engine;

/// <summary>
/// Draws one camera: target, viewport and clear, then the visible renderers of its culling mask
/// in sorting order (queue, sorting layer, order, then back to front for blended queues; a renderer
/// inside a sorting group takes the group's layer and order, then its own among the group's), then
/// the canvases given to it by sorting order, all through one batcher so equal neighbours merge.
/// </summary>
internal static class RenderPass
{
    /// <summary>Queues from here up blend, so they draw back to front.</summary>
    const int FIRST_BLENDED_QUEUE = 2500;

    [ThreadStatic] static List<VisibleRenderer>? mVisible;
    [ThreadStatic] static List<IRenderCanvas>? mCanvases;
    [ThreadStatic] static DrawBatcher? mBatcher;

    public static void RenderCamera(IGraphicsDevice device, Camera camera, RenderRegistry registry)
    {
        var target = camera.TargetTexture is { IsDestroyed: false } texture ? texture : null;
        device.SetRenderTarget(target);
        var pixels = camera.PixelRect;
        var targetWidth = target?.Width ?? device.ScreenWidth;
        var targetHeight = target?.Height ?? device.ScreenHeight;
        device.SetViewport(new RectInt((int)pixels.X, (int)pixels.Y, (int)pixels.Width, (int)pixels.Height));
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, camera.BackgroundColor);
                break;
        }
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        device.SetViewProjection(view, projection);
        var batcher = Batcher(device);

        var visible = mVisible ??= [];
        visible.Clear();
        var viewProjection = view * projection;
        var renderers = registry.Renderers;
        var grouped = registry.EnabledSortingGroups > 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled || !renderer.CanDraw || (camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }
            var bounds = renderer.Bounds;
            if (!InFrustum(bounds, viewProjection))
            {
                continue;
            }
            renderer.FrameSeen = Time.FrameCount;
            var distance = Vector3.Transform(bounds.Center, view).Z;
            visible.Add(new VisibleRenderer(renderer, renderer.SharedMaterial!.RenderQueue, distance, i, grouped ? SortingGroup.Enclosing(renderer) : null));
        }
        visible.Sort(Compare);
        foreach (var entry in visible)
        {
            entry.Renderer.Submit(batcher, camera);
        }
        batcher.Flush();

        var canvases = SortedCanvases(registry, camera);
        if (canvases.Count > 0)
        {
            var context = new RenderContext(camera, targetWidth, targetHeight, view, projection);
            foreach (var canvas in canvases)
            {
                canvas.Render(batcher, context);
            }
            batcher.Flush();
        }
    }

    /// <summary>Draws the canvases without a camera over the whole screen, in pixels.</summary>
    public static void RenderOverlays(IGraphicsDevice device, RenderRegistry registry)
    {
        var canvases = SortedCanvases(registry, null);
        if (canvases.Count == 0)
        {
            return;
        }
        var batcher = BeginScreen(device, out var projection);
        var context = new RenderContext(null, device.ScreenWidth, device.ScreenHeight, Matrix4x4.Identity, projection);
        foreach (var canvas in canvases)
        {
            canvas.Render(batcher, context);
        }
        batcher.Flush();
    }

    /// <summary>Points the device at the whole screen in pixels (origin bottom-left) and gives the batcher to draw there with.</summary>
    public static DrawBatcher BeginScreen(IGraphicsDevice device, out Matrix4x4 projection)
    {
        device.SetRenderTarget(null);
        var width = device.ScreenWidth;
        var height = device.ScreenHeight;
        device.SetViewport(new RectInt(0, 0, width, height));
        projection = Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000f, 1000f);
        device.SetViewProjection(Matrix4x4.Identity, projection);
        return Batcher(device);
    }

    static DrawBatcher Batcher(IGraphicsDevice device)
    {
        if (mBatcher is null)
        {
            mBatcher = new DrawBatcher(device);
        }
        else if (!ReferenceEquals(mBatcher.Device, device))
        {
            mBatcher.Device = device;
        }
        return mBatcher;
    }

    static List<IRenderCanvas> SortedCanvases(RenderRegistry registry, Camera? camera)
    {
        var canvases = mCanvases ??= [];
        canvases.Clear();
        foreach (var canvas in registry.Canvases)
        {
            if (canvas.IsVisible && ReferenceEquals(canvas.WorldCamera is { IsAlive: true } c ? c : null, camera))
            {
                canvases.Add(canvas);
            }
        }
        // Insertion sort: stable, so canvases of equal order keep their registration order.
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var j = i - 1;
            for (; j >= 0 && canvases[j].SortingOrder > canvas.SortingOrder; j--)
            {
                canvases[j + 1] = canvases[j];
            }
            canvases[j + 1] = canvas;
        }
        return canvases;
    }

    readonly record struct VisibleRenderer(Renderer Renderer, int Queue, float Distance, int Order, SortingGroup? Group);

    static int Compare(VisibleRenderer a, VisibleRenderer b)
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }
        c = SortingLayer.GetLayerValueFromID(a.Group?.SortingLayerID ?? a.Renderer.SortingLayerID)
            .CompareTo(SortingLayer.GetLayerValueFromID(b.Group?.SortingLayerID ?? b.Renderer.SortingLayerID));
        if (c != 0)
        {
            return c;
        }
        c = (a.Group?.SortingOrder ?? a.Renderer.SortingOrder).CompareTo(b.Group?.SortingOrder ?? b.Renderer.SortingOrder);
        if (c != 0)
        {
            return c;
        }
        if (!ReferenceEquals(a.Group, b.Group))
        {
            // Two groups (or a group and a lone renderer) at one place: each group's members stay together.
            return (a.Group?.InstanceId ?? a.Renderer.InstanceId).CompareTo(b.Group?.InstanceId ?? b.Renderer.InstanceId);
        }
        if (a.Group is not null)
        {
            c = SortingLayer.GetLayerValueFromID(a.Renderer.SortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.Renderer.SortingLayerID));
            if (c != 0)
            {
                return c;
            }
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c != 0)
            {
                return c;
            }
        }
        c = a.Queue >= FIRST_BLENDED_QUEUE ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        if (c != 0)
        {
            return c;
        }
        // Equal places: group by material and texture so neighbours batch, then keep registration order.
        c = a.Renderer.SharedMaterial!.GetHashCode().CompareTo(b.Renderer.SharedMaterial!.GetHashCode());
        if (c != 0)
        {
            return c;
        }
        c = (a.Renderer.SortTexture?.Id ?? 0).CompareTo(b.Renderer.SortTexture?.Id ?? 0);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>False only when all eight corners of the box lie outside one side of the view volume.</summary>
    static bool InFrustum(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        int left = 0, right = 0, bottom = 0, top = 0, near = 0, far = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector4((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(p, viewProjection);
            left += clip.X < -clip.W ? 1 : 0;
            right += clip.X > clip.W ? 1 : 0;
            bottom += clip.Y < -clip.W ? 1 : 0;
            top += clip.Y > clip.W ? 1 : 0;
            near += clip.Z < 0f ? 1 : 0;
            far += clip.Z > clip.W ? 1 : 0;
        }
        return left < 8 && right < 8 && bottom < 8 && top < 8 && near < 8 && far < 8;
    }
}
