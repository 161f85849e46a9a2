using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// A raw image that shows what the camera of another canvas renders, sized to a target rectangle in
/// that canvas, and can save that picture as a PNG file.
/// </summary>
public class RenderTextureImage : RawImage
{
    /// <summary>Where <see cref="Save"/> writes.</summary>
    public const string SAVE_PATH = "c:/1.png";

    bool mIsDirty = true;
    RectTransform? mLastTarget;
    RenderTexture? mRenderTexture;
    Camera? mTargetCamera;
    Canvas? mTargetCanvas;

    /// <summary>The rectangle whose canvas camera this image shows.</summary>
    public RectTransform? Target { get; set; }

    public void SetDirty() => mIsDirty = true;

    protected override void Update() => Refresh();

    /// <summary>Renders the target camera, then every camera below the target canvas, into the texture and writes it as PNG.</summary>
    public void SaveToPNG(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Refresh();
        if (mRenderTexture is null || mTargetCamera is null)
        {
            throw new InvalidOperationException($"[RenderTextureImage] {Name}: nothing to save: no target of at least 2x2 with a canvas camera.");
        }
        var previous = RenderTexture.Active;
        RenderTexture.Active = mRenderTexture;
        Texture2D picture;
        try
        {
            mTargetCamera.Render();
            foreach (var camera in mTargetCanvas!.GetComponentsInChildren<Camera>())
            {
                camera.TargetTexture = mRenderTexture;
                camera.Render();
                camera.TargetTexture = null;
            }
            picture = new Texture2D(mRenderTexture.Width, mRenderTexture.Height, TextureFormat.RGB24, false);
            picture.ReadPixels(new Rect(0, 0, mRenderTexture.Width, mRenderTexture.Height), 0, 0);
            picture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        File.WriteAllBytes(path, picture.EncodeToPNG());
    }

    /// <summary>Saves to the fixed path <see cref="SAVE_PATH"/>.</summary>
    public void Save() => SaveToPNG(SAVE_PATH);

    protected override void OnDestroy()
    {
        CleanUp();
        base.OnDestroy();
    }

    void Refresh()
    {
        if (!ReferenceEquals(Target, mLastTarget))
        {
            mIsDirty = true;
        }
        if (Target is not { IsAlive: true } target)
        {
            CleanUp();
            return;
        }
        if (!mIsDirty)
        {
            return;
        }
        var size = target.Rect.Size;
        if (size.X < 2f || size.Y < 2f)
        {
            CleanUp();
            return;
        }
        mRenderTexture ??= RenderTexture.GetTemporary((int)size.X, (int)size.Y, 32);
        mTargetCanvas = target.GetComponentInParent<Canvas>();
        mTargetCamera = mTargetCanvas?.WorldCamera;
        if (mTargetCamera is not null)
        {
            mTargetCamera.TargetTexture = mRenderTexture;
        }
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        Texture = mRenderTexture;
        mLastTarget = target;
        mIsDirty = false;
    }

    void CleanUp()
    {
        if (mRenderTexture is not null)
        {
            if (mTargetCamera is { IsAlive: true } camera && ReferenceEquals(camera.TargetTexture, mRenderTexture))
            {
                camera.TargetTexture = null;
            }
            RenderTexture.ReleaseTemporary(mRenderTexture);
            mRenderTexture = null;
        }
        Texture = null;
    }
}
