using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;
using Quill.Logging;

namespace Quill;

/// <summary>
/// Shows the camera's picture on a raw image and reads QR codes from it: once started, a frame routine
/// decodes the camera's newest picture, keeps the text of the last code found in <see cref="Result"/>,
/// and waits a second after a picture without one, so scanning costs little while nothing is in view.
/// </summary>
[LuaExport]
public sealed class QRScanner : Behaviour
{
    const int DEFAULT_WIDTH = 480;
    const int DEFAULT_HEIGHT = 640;
    const float RETRY_SECONDS = 1f;

    /// <summary>The raw image that shows the camera's picture; none scans without showing.</summary>
    public RawImage? Image { get; set; }

    /// <summary>The text of the last code read, or none.</summary>
    public string? Result { get; private set; }

    bool mAnalysis;
    Color32[]? mBuffer;
    WebCamTexture? mCamera;
    Coroutine? mCoroutine;
    static readonly Log mLog = LogManager.GetLogger(typeof(QRScanner));
    readonly QRDecoder mReader = new();

    /// <summary>
    /// Opens the first camera and starts scanning; a device without a camera is an error. A capture
    /// already running is stopped first and its camera let go, so no camera is left on unreachable.
    /// </summary>
    public void StartCapture()
    {
        if (WebCamTexture.Devices is not [var device, ..])
        {
            throw new InvalidOperationException("QRScanner: this device has no camera.");
        }
        if (mCamera is not null)
        {
            StopCapture();
            DestroyImmediate(mCamera);
        }
        var (width, height) = Image is { } image
            ? ((int)image.RectTransform.Rect.Width, (int)image.RectTransform.Rect.Height)
            : (DEFAULT_WIDTH, DEFAULT_HEIGHT);
        mCamera = new WebCamTexture(device.Name, width, height);
        mCamera.Play();
        if (Image is { } shown)
        {
            shown.Texture = mCamera;
            shown.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -mCamera.VideoRotationAngle * MathF.PI / 180f);
            shown.RectTransform.LocalScale = new Vector3(1f, mCamera.VideoVerticallyMirrored ? -1f : 1f, 1f);
        }
        mAnalysis = true;
        mCoroutine = CoroutineManager.StartNew(Scan());
    }

    /// <summary>Stops the scan routine and the camera; nothing happens before a start.</summary>
    public void StopCapture()
    {
        if (mCoroutine is not null)
        {
            CoroutineManager.Stop(mCoroutine);
            mCoroutine = null;
        }
        if (mCamera is not null)
        {
            mCamera.Stop();
            mAnalysis = false;
        }
    }

    IEnumerator Scan()
    {
        Result = null;
        while (mAnalysis)
        {
            if (!EngineObject.Exists(mCamera))
            {
                mLog.Warn("camera is null");
                yield break;
            }
            if (!mCamera!.DidUpdateThisFrame)
            {
                // Look again next frame from the top: the camera may be gone by then.
                yield return null;
                continue;
            }
            mBuffer = mCamera.GetPixels32(mBuffer);
            if (mBuffer is null)
            {
                mLog.Warn("buffer is null");
                yield break;
            }
            var text = mReader.Decode(mBuffer, mCamera.Width, mCamera.Height);
            if (!string.IsNullOrEmpty(text))
            {
                Result = text;
                yield return null;
            }
            else
            {
                yield return YielderFactory.WaitForSeconds(RETRY_SECONDS);
            }
        }
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(mCamera);
        Resources.UnloadUnusedAssets();
        mCamera = null;
    }
}
