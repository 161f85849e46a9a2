/*
 * Turns the engine's drawing calls into immediate GL work. A frame runs from BeginFrame, through
 * SetRenderTarget, SetViewport, SetViewProjection and Draw, to EndFrame. The bound target, its
 * viewport and the view-projection matrix persist between calls, and Clear, Draw and Blit read
 * them. Draw takes its program from the ShaderCache, has it bind uniforms and textures through the
 * TextureCache, then sends the geometry. Raylib's own pending batch is flushed before state
 * changes, so that its draws land under the state they were issued with.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The graphics device on rlgl: batches stream through one dynamic vertex array, shaders are the
/// engine's GLSL compiled per keyword set, textures upload on first use. Images are kept in GL
/// row order (bottom row first), so render textures and images sample alike. Needs an open window.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    const int INITIAL_VERTICES = 16384;

    readonly TextureCache mTextures = new();
    readonly ShaderCache mShaders = new();
    /// <summary>
    /// Room for 16384 vertices and 24576 indices, the ratio of quads: four vertices and six indices
    /// each, so 4096 quads.
    /// </summary>
    readonly GeometryBuffer mGeometry = new(INITIAL_VERTICES, INITIAL_VERTICES * 3 / 2);
    readonly List<Action<Color32[], int, int>> mCaptureRequests = [];
    Matrix4x4 mViewProjection = Matrix4x4.Identity;
    RenderTexture? mTarget;
    RectInt mViewport;
    Material? mCopyMaterial;
    /// <summary>
    /// Lets Dispose tell whether a BeginFrame still waits for its EndFrame.
    /// </summary>
    bool mInFrame;

    public RaylibGraphicsDevice()
    {
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The raylib graphics device needs an open window.");
        }
    }

    public int ScreenWidth => RL.GetRenderWidth();

    public int ScreenHeight => RL.GetRenderHeight();

    /// <summary>Number of device draws in the current frame.</summary>
    public int DrawCount { get; private set; }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        mInFrame = true;
        DrawCount = 0;
        // Blending replaces depth here: nothing is culled or depth-tested, so batches cover one
        // another in the order they are drawn.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetRenderTarget(null);
    }

    public void EndFrame()
    {
        // Reading the screen back takes pixels from the bound framebuffer, so the screen must be
        // bound again before the capture below.
        SetRenderTarget(null);
        if (mCaptureRequests.Count > 0)
        {
            var width = ScreenWidth;
            var height = ScreenHeight;
            var pixels = new Color32[width * height];
            ReadPixels(null, new RectInt(0, 0, width, height), pixels);
            // One read-back serves the whole queue: the callbacks share a single pixel array, so
            // one that alters it alters what the next receives.
            foreach (var request in mCaptureRequests)
            {
                request(pixels, width, height);
            }
            mCaptureRequests.Clear();
        }
        mInFrame = false;
        // Comes after the capture because it presents the picture and swaps the buffers.
        RL.EndDrawing();
    }

    /// <summary>Has the finished picture of the next frame (rows bottom up) handed over before it is shown.</summary>
    public void CaptureNextFrame(Action<Color32[], int, int> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        // Requests wait until the next EndFrame, so one made between BeginFrame and EndFrame gets
        // the frame already being drawn.
        mCaptureRequests.Add(onCaptured);
    }

    /// <summary>Writes the next frame's picture as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CaptureNextFrame((pixels, width, height) => File.WriteAllBytes(path, ImageCodec.EncodePng(width, height, pixels)));
    }

    /// <summary>
    /// A destroyed target counts as null and selects the screen. Either way the viewport is reset
    /// to the full target, so a caller that wants a smaller one must set it afterwards.
    /// </summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is { IsDestroyed: false })
        {
            Rlgl.EnableFramebuffer(mTextures.Target(target).Id);
            mTarget = target;
            SetViewport(new RectInt(0, 0, target.Width, target.Height));
            // The target and viewport are already updated here, because Clear compares the two to
            // decide how much to clear.
            if (target.TakeDiscard())
            {
                Clear(true, true, Color.Clear);
            }
        }
        else
        {
            Rlgl.DisableFramebuffer();
            mTarget = null;
            SetViewport(new RectInt(0, 0, ScreenWidth, ScreenHeight));
        }
    }

    public void SetViewport(RectInt viewport)
    {
        mViewport = viewport;
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    public void Clear(bool color, bool depth, Color background)
    {
        // Draws run without depth testing, so a depth-only clear has nothing to clear and must
        // keep what earlier cameras drew.
        if (!color)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A viewport smaller than the target clears only its own area.
        var targetWidth = mTarget?.Width ?? ScreenWidth;
        var targetHeight = mTarget?.Height ?? ScreenHeight;
        // GL clears ignore the viewport and obey only the scissor box. On an 800 by 600 target, a
        // viewport of (0, 0, 400, 600) is partial and needs the scissor to spare the right half;
        // (0, 0, 800, 600) does not.
        var partial = mViewport.X != 0 || mViewport.Y != 0 || mViewport.Width != targetWidth || mViewport.Height != targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(mViewport.X, mViewport.Y, mViewport.Width, mViewport.Height);
        }
        Color32 c = background;
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // System.Numerics multiplies row vectors, so view comes before projection. The shaders
        // compute mvp * position with a column vector, hence the transpose.
        mViewProjection = Matrix4x4.Transpose(view * projection);
    }

    public void Draw(in DrawBatch batch)
    {
        // An empty batch returns before any state changes and is not counted in DrawCount.
        if (batch.Indices.IsEmpty)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var program = mShaders.Get(batch.Material);
        program.Bind(batch.Material, batch.Texture, mViewProjection, mTextures);
        if (batch.Clip is { } clip)
        {
            Rlgl.EnableScissorTest();
            // GL rejects a negative scissor size. A clip of width -5 becomes width 0, which draws
            // nothing, where a rejected call would leave the previous box in force.
            Rlgl.Scissor(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));
        }
        mGeometry.Draw(batch.Vertices, batch.Indices);
        if (batch.Clip is not null)
        {
            Rlgl.DisableScissorTest();
        }
        // Binding several textures leaves the last used unit active, so unit 0 is selected again
        // for code that binds without choosing a unit.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        DrawCount++;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        // SetRenderTarget overwrites target and viewport, and the quad needs its own matrix, so
        // the three are saved here and put back at the end. This lets a blit run in the middle of
        // a camera's drawing.
        var previousTarget = mTarget;
        var previousViewport = mViewport;
        var previousViewProjection = mViewProjection;
        SetRenderTarget(destination);
        mViewProjection = Matrix4x4.Identity;
        // With the identity matrix these corners are clip-space positions and fill the whole
        // viewport. Texture v = 0 lies at the bottom because images keep their bottom row first.
        Span<BatchVertex> quad =
        [
            new(new Vector3(-1f, -1f, 0f), Color32.White, new Vector2(0f, 0f)),
            new(new Vector3(-1f, 1f, 0f), Color32.White, new Vector2(0f, 1f)),
            new(new Vector3(1f, 1f, 0f), Color32.White, new Vector2(1f, 1f)),
            new(new Vector3(1f, -1f, 0f), Color32.White, new Vector2(1f, 0f)),
        ];
        Span<ushort> indices = [0, 1, 2, 2, 3, 0];
        mCopyMaterial ??= new Material(Engine.Shader.Find("Unlit/Texture")!);
        // The source travels as the batch's texture, which takes precedence over the material's
        // own main texture when the program is bound.
        Draw(new DrawBatch(material ?? mCopyMaterial, source, quad, indices, null));
        SetRenderTarget(previousTarget);
        // Must follow SetRenderTarget, which has just reset the viewport to the full target.
        SetViewport(previousViewport);
        mViewProjection = previousViewProjection;
    }

    /// <summary>
    /// Copies an area, bottom row first, into the start of the destination. A 10 by 10 area needs
    /// room for 100 pixels. Parts of the area outside the source come back as default (all-zero)
    /// pixels, and a null or destroyed source means the screen.
    /// </summary>
    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> destination)
    {
        if (destination.Length < area.Width * area.Height)
        {
            throw new ArgumentException($"{area.Width * area.Height} pixels do not fit {destination.Length}", nameof(destination));
        }
        Rlgl.DrawRenderBatchActive();
        int width, height;
        Color32* pixels;
        var flip = false;
        if (source is { IsDestroyed: false })
        {
            var target = mTextures.Target(source);
            width = source.Width;
            height = source.Height;
            pixels = (Color32*)Rlgl.ReadTexturePixels(target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            width = ScreenWidth;
            height = ScreenHeight;
            // raylib hands the screen back top row first.
            pixels = (Color32*)Rlgl.ReadScreenPixels(width, height);
            flip = true;
        }
        try
        {
            var all = new ReadOnlySpan<Color32>(pixels, width * height);
            for (var row = 0; row < area.Height; row++)
            {
                var y = area.Y + row;
                // On a screen 600 rows high, y = 0 reads row 599 of the top-first data and y = 599
                // reads row 0.
                var sourceRow = flip ? height - 1 - y : y;
                var target = destination.Slice(row * area.Width, area.Width);
                // The cast turns a negative row into a huge number, so a single comparison catches
                // rows below and above the source. The column test below works the same way.
                if ((uint)sourceRow >= (uint)height)
                {
                    target.Clear();
                    continue;
                }
                for (var column = 0; column < area.Width; column++)
                {
                    var x = area.X + column;
                    target[column] = (uint)x < (uint)width ? all[sourceRow * width + x] : default;
                }
            }
        }
        finally
        {
            // The pixels lie in memory allocated by raylib, which the garbage collector does not
            // manage, so they are freed even when the copy throws.
            RL.MemFree(pixels);
        }
    }

    public void Release(GraphicsResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (resource is Engine.Shader)
        {
            mShaders.Release(resource.Id);
        }
        else
        {
            mTextures.Release(resource.Id);
        }
    }

    public void Dispose()
    {
        // Closes an open frame first, which also serves waiting captures while the caches and the
        // geometry buffer still exist.
        if (mInFrame)
        {
            EndFrame();
        }
        mGeometry.Dispose();
        mShaders.Dispose();
        mTextures.Dispose();
        // Replaces the engine's device only if it is still this one, so a device installed in the
        // meantime stays in place.
        if (Engine.Graphics.Device == this)
        {
            Engine.Graphics.Device = new RecordingGraphicsDevice();
        }
    }
}
