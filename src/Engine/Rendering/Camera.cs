using System.Numerics;

namespace Engine;

/// <summary>
/// Renders the renderers of its culling mask, then the canvases given to it, into the screen or a
/// render texture. A camera looks along its object's +Z with +Y up (the usual 2D set-up is a
/// camera at z = -10 looking at the z = 0 plane). Screen points are pixels from the bottom-left of
/// the target; viewport points run 0..1 across the camera's rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    float mFieldOfView = 60f;
    float mOrthographicSize = 5f;
    float mNear = 0.3f;
    float mFar = 1000f;

    /// <summary>Cameras render in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the object layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize
    {
        get => mOrthographicSize;
        set => mOrthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView
    {
        get => mFieldOfView;
        set => mFieldOfView = Math.Clamp(value, 0.00001f, 179f);
    }

    public float NearClipPlane
    {
        get => mNear;
        set => mNear = value;
    }

    public float FarClipPlane
    {
        get => mFar;
        set => mFar = value;
    }

    /// <summary>The part of the target drawn into, as fractions of its size.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where it renders instead of the screen; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera that renders to the screen, lowest depth first.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var camera in RenderRegistry.Current.Cameras)
            {
                if (camera.IsActiveAndEnabled && camera.TargetTexture is null && (best is null || camera.Depth < best.Depth))
                {
                    best = camera;
                }
            }
            return best;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static Camera[] AllCameras => [.. RenderRegistry.Current.Cameras.Where(c => c.IsActiveAndEnabled)];

    public static int AllCamerasCount => RenderRegistry.Current.Cameras.Count(c => c.IsActiveAndEnabled);

    /// <summary>The rectangle drawn into, in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (width, height) = TargetSize;
            var x = Math.Clamp(Rect.X, 0f, 1f);
            var y = Math.Clamp(Rect.Y, 0f, 1f);
            var right = Math.Clamp(Rect.XMax, 0f, 1f);
            var top = Math.Clamp(Rect.YMax, 0f, 1f);
            return Rect.MinMax(x * width, y * height, right * width, top * height);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>World to the camera's own space: origin at the camera, looking along +Z, no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Invert(CameraToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space; depth runs 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var depth = mFar - mNear;
            if (Orthographic)
            {
                var halfHeight = mOrthographicSize;
                var halfWidth = halfHeight * Aspect;
                return new Matrix4x4(
                    1f / halfWidth, 0, 0, 0,
                    0, 1f / halfHeight, 0, 0,
                    0, 0, 1f / depth, 0,
                    0, 0, -mNear / depth, 1);
            }
            var sy = 1f / MathF.Tan(mFieldOfView * MathF.PI / 360f);
            var sx = sy / Aspect;
            return new Matrix4x4(
                sx, 0, 0, 0,
                0, sy, 0, 0,
                0, 0, mFar / depth, 1,
                0, 0, -mNear * mFar / depth, 0);
        }
    }

    /// <summary>Screen pixel position of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewport = WorldToViewportPoint(position);
        return ViewportToScreenPoint(viewport);
    }

    /// <summary>Viewport position (0..1 across the camera rectangle) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        if (w == 0f)
        {
            w = float.Epsilon;
        }
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    /// <summary>The world point under a screen pixel position at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var ndcX = position.X * 2f - 1f;
        var ndcY = position.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndcX * mOrthographicSize * Aspect, ndcY * mOrthographicSize, position.Z);
        }
        else
        {
            var tan = MathF.Tan(mFieldOfView * MathF.PI / 360f);
            local = new Vector3(ndcX * tan * Aspect * position.Z, ndcY * tan * position.Z, position.Z);
        }
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pixels = PixelRect;
        return new Vector3(
            pixels.Width > 0 ? (position.X - pixels.X) / pixels.Width : 0f,
            pixels.Height > 0 ? (position.Y - pixels.Y) / pixels.Height : 0f,
            position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + position.X * pixels.Width, pixels.Y + position.Y * pixels.Height, position.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel position.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(position with { Z = mNear });
        var far = ViewportToWorldPoint(position with { Z = mFar });
        return new Ray(near, far - near);
    }

    /// <summary>Renders this camera now, into its target texture or the screen.</summary>
    public void Render() => RenderPass.RenderCamera(Graphics.Device, this, RenderRegistry.Current);

    protected internal override void OnEnable()
    {
        var cameras = RenderRegistry.Current.Cameras;
        if (!cameras.Contains(this))
        {
            cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);

    (int Width, int Height) TargetSize => TargetTexture is { IsDestroyed: false } target
        ? (target.Width, target.Height)
        : (Screen.Width, Screen.Height);
}
