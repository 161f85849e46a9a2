/*
 * Runs QRScanner against a picture folder that plays the part of the camera, with scripts calling
 * it as the game would. The constructor builds a RawImage on a canvas and hands it to the scanner
 * through the script global "view". A test calls Camera to fill the folder and set the static
 * WebCamTexture.Source, starts the capture, then steps frames and looks at Result, at the texture
 * on the image and at the logged warnings. Camera has to come before StartCapture, which fails
 * when there is no source.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Platform.Desktop;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>
/// The scanner driven from a script on a headless engine, with the desktop camera showing pictures from
/// a temporary folder; the test steps the frames, so the engine's clock is the only time that passes.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class QRScannerTests : IDisposable
{
    /// <summary>
    /// Contains characters outside ASCII, so a reader that mishandles the text encoding fails the
    /// comparison.
    /// </summary>
    const string CODE_TEXT = "quill://room/8848?邀请=好友";
    /// <summary>
    /// In seconds: 50 frames make one second of engine time.
    /// </summary>
    const float FRAME = 0.02f;

    readonly TempTree mTemp = new();
    readonly ScriptHost mScript = new();
    readonly QRScanner mScanner;
    readonly RawImage mImage;

    public QRScannerTests()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var shown = new GameObject("camera view", typeof(RectTransform));
        shown.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)shown.Transform).SizeDelta = new Vector2(300.7f, 400.2f);
        mImage = shown.AddComponent<RawImage>();
        mScanner = new GameObject("scanner").AddComponent<QRScanner>();
        mScript.Env.SetGlobal("scanner", mScanner);
        mScript.Env.SetGlobal("view", mImage);
        Run("scanner.Image = view");
    }

    public void Dispose()
    {
        // The source is static and would otherwise carry over into the next test.
        WebCamTexture.Source = null;
        mScript.Dispose();
        mTemp.Dispose();
    }

    /// <summary>A desktop camera over a folder of the given pictures, taken in name order.</summary>
    void Camera((string Name, byte[] Png)[] pictures, double fps = 5, int rotation = 0, bool mirrored = false)
    {
        var folder = mTemp.Combine("camera");
        Directory.CreateDirectory(folder);
        // The names decide the order in which pictures are shown, whatever the order of this
        // array.
        foreach (var (name, png) in pictures)
        {
            mTemp.Write(Path.Combine("camera", name), png);
        }
        WebCamTexture.Source = new PictureCamera(folder, fps, rotation, mirrored);
    }

    object? Run(string script) => mScript.Run(script);

    string? Result => (string?)Run("return scanner.Result");

    /// <summary>
    /// Also checks that the image shows a camera texture at all, and fails the test if it does not.
    /// </summary>
    WebCamTexture ShownCamera => Assert.IsType<WebCamTexture>(mImage.Texture);

    [Fact]
    public void A_code_in_view_is_read_into_Result_and_the_picture_keeps_updating()
    {
        Camera([("code.png", QrPictures.Code(CODE_TEXT))]);

        Run("scanner:StartCapture()");
        // StartCapture itself reads nothing; the code is found in the first frame after it.
        Assert.Null(Result);
        mScript.Step(1, FRAME);

        Assert.Equal(CODE_TEXT, Result);
        var camera = ShownCamera;
        Assert.True(camera.IsPlaying);
        // The request is the view's size cut down to whole pixels: 300.7 by 400.2 gives 300 by
        // 400, where rounding would give 301.
        Assert.Equal((300, 400), (camera.RequestedWidth, camera.RequestedHeight));
        // The size reported is that of the picture, not the one requested.
        Assert.Equal((240, 240), (camera.Width, camera.Height));
        var updates = 0;
        for (var frame = 0; frame < 50; frame++)
        {
            mScript.Step(1, FRAME);
            updates += camera.DidUpdateThisFrame ? 1 : 0;
        }
        // One second at five pictures a second; the code stays read all along.
        Assert.InRange(updates, 4, 6);
        Assert.Equal(CODE_TEXT, Result);
    }

    [Fact]
    public void Scripts_read_the_shown_camera_picture_to_fit_their_view_to_it()
    {
        Camera([("code.png", QrPictures.Code(CODE_TEXT, 200))], rotation: 90);

        Run("scanner:StartCapture()");
        mScript.Step(1, FRAME);
        var seen = (string)Run("""
            local camera = scanner.Image.Texture
            return table.concat({ camera.Width, camera.Height, tostring(camera.IsPlaying), camera.VideoRotationAngle, camera.DeviceName }, " ")
            """)!;
        Run("scanner:StopCapture()");

        Assert.Equal($"200 200 true 90 {PictureCamera.DEVICE_NAME}", seen);
        // Stopping leaves the texture on the image, so a script can still read it.
        Assert.Equal(false, Run("return scanner.Image.Texture.IsPlaying"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(90, true)]
    [InlineData(270, false)]
    public void The_image_is_turned_back_by_the_reported_angle_and_flipped_when_the_camera_is_mirrored(int angle, bool mirrored)
    {
        Camera([("code.png", QrPictures.Code(CODE_TEXT))], rotation: angle, mirrored: mirrored);

        Run("scanner:StartCapture()");

        // The turn is opposite to the reported angle: 90 gives a rotation of -90 degrees about Z.
        // No frame is stepped first, so StartCapture has to set it by itself.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
        // The dot product of two equal unit quaternions is 1; the margin leaves room for float
        // rounding.
        Assert.True(Quaternion.Dot(expected, mImage.RectTransform.LocalRotation) > 0.9999f, $"rotation {mImage.RectTransform.LocalRotation}");
        Assert.Equal(new Vector3(1f, mirrored ? -1f : 1f, 1f), mImage.RectTransform.LocalScale);
        Assert.Equal((angle, mirrored), (ShownCamera.VideoRotationAngle, ShownCamera.VideoVerticallyMirrored));
    }

    [Fact]
    public void A_picture_without_a_code_leaves_Result_unset()
    {
        Camera([("street.png", QrPictures.NoCode())]);

        Run("scanner:StartCapture()");
        // 150 frames are three seconds, long enough for the scanner to look more than once, given
        // its wait of a second between looks.
        mScript.Step(150, FRAME);

        Assert.Null(Result);
        Assert.True(ShownCamera.IsPlaying);
        Assert.Empty(mScript.Console.Messages(LogType.Warning));
    }

    [Fact]
    public void After_a_picture_without_a_code_the_scanner_looks_again_only_a_second_later()
    {
        // A new picture every frame, the code in every other one: only the wait keeps it from being read at once.
        Camera([("a.png", QrPictures.NoCode()), ("b.png", QrPictures.Code(CODE_TEXT))], fps: 1 / FRAME);

        Run("scanner:StartCapture()");
        var frames = 0;
        // The limit of 200 frames, four seconds, ends the loop if the code is never read.
        while (Result is null && frames < 200)
        {
            mScript.Step(1, FRAME);
            frames++;
        }

        Assert.Equal(CODE_TEXT, Result);
        // At least one wait of a second must pass. The look after it may fall on a.png again, and
        // the next then comes a further second later, which the upper bound allows for with a few
        // frames to spare.
        Assert.InRange(frames * FRAME, 1f, 2.1f);
    }

    [Fact]
    public void A_camera_that_shows_nothing_is_reported_and_the_scanner_waits_for_a_picture()
    {
        Camera([]);

        Run("scanner:StartCapture()");
        mScript.Step(60, FRAME);

        // A camera without pictures still counts as playing and gives null pixels; the scanner
        // must take that as nothing to read yet, without its own warning about a null buffer.
        Assert.Contains(mScript.Console.Messages(LogType.Warning), m => m.Contains("no pictures"));
        Assert.DoesNotContain(mScript.Console.Messages(LogType.Warning), m => m.Contains("buffer is null"));
        Assert.True(ShownCamera.IsPlaying);
        Assert.Null(ShownCamera.GetPixels32());
        Assert.Null(Result);
    }

    [Fact]
    public void StopCapture_before_StartCapture_does_nothing_and_a_stopped_scanner_starts_again()
    {
        Camera([("code.png", QrPictures.Code(CODE_TEXT))]);

        Run("scanner:StopCapture()");
        Assert.Null(mImage.Texture);
        Assert.Empty(mScript.Console.Messages(LogType.Warning));

        Run("scanner:StartCapture()");
        mScript.Step(1, FRAME);
        var first = ShownCamera;
        Run("scanner:StopCapture()");
        // 0.6 seconds, in which a camera still running at five pictures a second would have moved
        // on about three times.
        mScript.Step(30, FRAME);
        Assert.False(first.IsPlaying);
        Assert.False(first.DidUpdateThisFrame);
        // Stopping keeps the last text; only the next StartCapture clears it, as the null check
        // below shows, so the second reading is a fresh one.
        Assert.Equal(CODE_TEXT, Result);

        Run("scanner:StartCapture()");
        Assert.Null(Result);
        mScript.Step(1, FRAME);
        Assert.Equal(CODE_TEXT, Result);
        Assert.NotSame(first, ShownCamera);
        Assert.True(ShownCamera.IsPlaying);
        // A restart makes a new camera texture and destroys the old one, so a reference kept from
        // before is dead.
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Without_a_camera_StartCapture_is_an_error_in_the_calling_script()
    {
        WebCamTexture.Source = null;

        // pcall turns the error into return values, so the test can read both the failure flag and
        // the message as one string.
        var outcome = (string)Run("local ok, e = pcall(function() scanner:StartCapture() end) return tostring(ok) .. ' ' .. tostring(e)")!;

        Assert.StartsWith("false", outcome);
        Assert.Contains("no camera", outcome);
        Assert.Null(mImage.Texture);
    }

    [Fact]
    public void Destroying_the_scanner_destroys_its_camera_and_ends_the_scan()
    {
        Camera([("code.png", QrPictures.Code(CODE_TEXT))]);
        Run("scanner:StartCapture()");
        mScript.Step(1, FRAME);
        var camera = ShownCamera;

        EngineObject.Destroy(mScanner.GameObject);
        mScript.Step(3, FRAME);

        Assert.False(camera.IsAlive);
        Assert.False(camera.IsPlaying);
        Assert.Null(camera.Picture);
        // The running scan finds its camera gone, warns and ends. A scan that went on would warn
        // again within the three frames, and Single would fail.
        Assert.Single(mScript.Console.Messages(LogType.Warning), m => m.Contains("camera is null"));
    }
}
