/*
 * Exercises two features that take pictures from disk in place of a phone's gallery and camera.
 * The chooser test installs the desktop Java side over a temporary folder, calls it as the app
 * would and collects its JSON answers on a listener object. The scanner test feeds a generated QR
 * picture through a camera source and reads back both the frame and the decoded text. Both build
 * their own engine and host inside the window's Run, and both touch static state that has to be
 * put back afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Java;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.UI;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Desktop.Tests;

/// <summary>
/// The photo chooser and the QR scanner in a real window: a picture picked and a request cancelled by
/// injected clicks, and the camera's picture shown on the scanner's raw image while its code is read.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PictureWindowTests(HiddenWindow window) : IDisposable
{
    const float FRAME = 1f / 60f;
    const string CODE_TEXT = "room 8848 房间";

    readonly string mRoot = Directory.CreateTempSubdirectory("quill-pictures-").FullName;

    /// <summary>
    /// Undoes the static Java and camera settings even when a test fails halfway, so that the next
    /// test in the collection doesn't inherit them, then deletes the pictures.
    /// </summary>
    public void Dispose()
    {
        JavaRuntime.Reset();
        WebCamTexture.Source = null;
        Directory.Delete(mRoot, recursive: true);
    }

    /// <summary>Receives what the Java side answers, where the hall's listener would.</summary>
    sealed class Answers : Behaviour
    {
        public List<JsonElement> Received { get; } = [];

        /// <summary>
        /// The clone keeps the element usable on its own, apart from the JsonDocument that parsed
        /// it.
        /// </summary>
        public void FromNative(string json) => Received.Add(JsonDocument.Parse(json).RootElement.Clone());
    }

    /// <summary>
    /// Creates the folders on the way and returns the full path, which the chooser's answer is
    /// later compared with.
    /// </summary>
    string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(mRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the interface sees the pointer
    /// arrive before the button changes. A missing object throws with its name.
    /// </summary>
    static void Click(RaylibHost host, string objectName)
    {
        var rect = (RectTransform)(GameObject.Find(objectName) ?? throw new InvalidOperationException($"no {objectName} on screen")).Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the rectangle.
        var centre = (corners[0] + corners[2]) / 2;
        InputAutomation.MoveMouse(centre.X, centre.Y);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, true);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, false);
        host.Step(FRAME);
    }

    static void Steps(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(FRAME);
        }
    }

    [DisplayFact]
    public void A_click_on_a_listed_picture_answers_with_its_path_and_cancel_answers_cancelled()
    {
        var album = Path.Combine(mRoot, "album");
        var picked = Write("album/牌桌.png", QrPictures.NoCode(16, 16));
        // The second picture lies in the user's folder, so the chooser has rows from two
        // directories and the click has to pick the right one.
        Write("mine/头像.jpg", QrPictures.NoCode(16, 16));
        var shot = Path.Combine(mRoot, "shots/shot.png");
        var (picture, answers, shotWritten) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            Text.DefaultFont = BuiltinFonts.Default;
            JavaRuntime.Reset();
            DesktopJavaSide.Install(DesktopNativeSettings.Load(mRoot) with
            {
                PicturesDirectory = album,
                UserPicturesDirectory = Path.Combine(mRoot, "mine"),
                ChoosePictures = true,
            });
            // The object must bear this name, as the Java side's answers are addressed to it.
            var answers = new GameObject(DesktopNativeSettings.NATIVE_LISTENER_OBJECT).AddComponent<Answers>();
            var utility = new JavaClass(DesktopJavaSide.APP_UTILITY_CLASS);

            utility.CallStatic("startPhoto");
            host.Step(FRAME);
            // The capture is requested before the step that draws the frame and collected after
            // it.
            var capture = window.CaptureNext();
            host.Step(FRAME);
            var shown = capture();
            Click(host, "牌桌.png");
            // Spare frames for the answer to reach the listener before the next request is made.
            Steps(host, 10);

            // The path says where a photo would be written; cancelling must leave it without a
            // file.
            utility.CallStatic("startCamera", shot);
            host.Step(FRAME);
            Click(host, PictureChooser.CANCEL_BUTTON);
            Steps(host, 10);
            Text.DefaultFont = null;
            return (shown, answers.Received.ToList(), File.Exists(shot));
        });
        picture.SaveIfAsked("picture-chooser");

        Assert.Equal(2, answers.Count);
        // Code 0 comes with the picked path, and code 1 below marks the cancelled request.
        Assert.Equal(("startPhoto", 0, picked),
            (answers[0].GetProperty("event").GetString(), answers[0].GetProperty("code").GetInt32(), answers[0].GetProperty("data").GetProperty("path").GetString()));
        Assert.Equal(("startCamera", 1), (answers[1].GetProperty("event").GetString(), answers[1].GetProperty("code").GetInt32()));
        Assert.False(shotWritten);
        // The title's strokes near the panel's top, and the first row's label on its left half.
        Assert.True(picture.CountInk(new RectInt(60, 170, 200, 20), picture.At(60, 180)) > 30, "no title on the chooser");
        // The second argument is the ground colour, sampled from the same picture beside the
        // label, so the check doesn't depend on the panel's exact shade.
        Assert.True(picture.CountInk(new RectInt(44, 142, 130, 20), picture.At(42, 152)) > 30, "no label on the first row");
    }

    [DisplayFact]
    public void The_scanner_shows_the_camera_picture_on_its_raw_image_and_reads_the_code()
    {
        var camera = Write("camera/code.png", QrPictures.Code(CODE_TEXT, 200));
        var (picture, result) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            SceneManager.LoadScene(new SceneDescription("scan", _ => { }));
            QuillEngine.Initialize();
            CoroutineManager.Initialize();
            // The source has to be set before StartCapture, so that the scanner opens this picture
            // as its camera.
            WebCamTexture.Source = new PictureCamera(camera);
            var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            var view = new GameObject("camera view", typeof(RectTransform));
            view.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)view.Transform).SizeDelta = new Vector2(200f, 200f);
            var scanner = new GameObject("scanner").AddComponent<QRScanner>();
            scanner.Image = view.AddComponent<RawImage>();
            host.Step(FRAME);

            scanner.StartCapture();
            // Gives the camera picture a few frames to reach the raw image before the capture.
            Steps(host, 3);
            var capture = window.CaptureNext();
            host.Step(FRAME);
            var shown = capture();
            scanner.StopCapture();
            // These resets match the initialisation above; without them coroutines and singletons
            // would outlive this engine and reach the next test.
            CoroutineManager.Reset();
            QuillEngine.Reset();
            Singleton.Reset();
            return (shown, scanner.Result);
        });
        picture.SaveIfAsked("qr-scanner");

        Assert.Equal(CODE_TEXT, result);
        // The code's dark modules inside the 200-pixel square in the middle, white at its edge, nothing drawn beside it.
        var square = new RectInt(60, 20, 200, 200);
        // The square spans 60 to 260 across and 20 to 220 up, the view's 200 units around (160,
        // 120). White is passed as the ground, so the dark modules are what counts.
        Assert.True(picture.CountInk(square, new Color32(255, 255, 255, 255)) > 5000, "no code on the raw image");
        // Four pixels inside the square's left edge is the code's white border; x = 20 below is
        // forty pixels outside it.
        Assert.Equal(new Color32(255, 255, 255, 255), picture.At(64, 120));
        Assert.Equal(new Color32(0, 0, 0, 255), picture.At(20, 120));
    }
}
