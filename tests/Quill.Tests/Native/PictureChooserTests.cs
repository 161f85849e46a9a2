/*
 * Drives the picture chooser from script requests and checks the JSON answers that come back. The
 * constructor fills two temporary folders with pictures, points the desktop settings at them and
 * runs Init with the handler. A test then makes a request, acts on the chooser that is open at
 * that moment, steps the host past the answers and reads them by index from mHost.Received.
 */
using System.Text.Json;
using Engine;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>
/// "startPhoto" and "startCamera" from scripts with the chooser on (as with a window): the chooser's
/// list, and the answers for a picked picture and for each way of giving none.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class PictureChooserTests : IDisposable
{
    readonly TempTree mTemp = new();
    readonly NativeBridgeHost mHost;
    readonly string mAlbum;
    readonly string mMine;

    public PictureChooserTests()
    {
        mAlbum = mTemp.Combine("album");
        mMine = mTemp.Combine("mine");
        // old.png is written first but dated two hours back against one hour for new.jpg, so
        // newest first must put new.jpg ahead of it.
        Picture(mAlbum, "old.png", -2);
        Picture(mAlbum, "new.jpg", -1);
        // Sits in the album to show that a file which is no picture stays off the chooser's list.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(mAlbum).FullName, "notes.txt"), "not a picture");
        Picture(mMine, "selfie.png", -3);
        mHost = new NativeBridgeHost(data => DesktopNativeSettings.Load(data) with
        {
            PicturesDirectory = mAlbum,
            UserPicturesDirectory = mMine,
            ChoosePictures = true,
        });
        mHost.Script.Run("Quill.NativeFacade.Instance:Init(handler)");
    }

    public void Dispose()
    {
        // The host goes first because its settings point into the temporary folders.
        mHost.Dispose();
        mTemp.Dispose();
    }

    static void Picture(string folder, string name, int hoursAgo)
    {
        // CreateDirectory also accepts a folder that exists, so several pictures can share one.
        var path = Path.Combine(Directory.CreateDirectory(folder).FullName, name);
        File.WriteAllBytes(path, QrPictures.NoCode(8, 8));
        // Set after the write, which would otherwise stamp the file with the present time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(hoursAgo));
    }

    /// <summary>
    /// Read anew on each use, since a later request opens another chooser; with none open the test
    /// stops here with a clear message.
    /// </summary>
    static PictureChooser Open => PictureChooser.Current ?? throw new InvalidOperationException("no chooser is open");

    JsonElement Answer(int index) => JsonDocument.Parse(mHost.Received[index]).RootElement;

    [Fact]
    public void The_chooser_lists_the_album_then_the_users_pictures_newest_first_and_answers_with_the_pick()
    {
        mHost.Script.Run("Marlow.Hall.Utilities.AppUtility.Instance:OpenPhoto()");

        Assert.Equal([Path.Combine(mAlbum, "new.jpg"), Path.Combine(mAlbum, "old.png"), Path.Combine(mMine, "selfie.png")], Open.Pictures);
        // The request alone answers nothing; the answer waits for the pick.
        Assert.Empty(mHost.Received);
        Open.Pick(Open.Pictures[2]);
        var shot = mTemp.Combine("shots/shot.png");
        mHost.Script.Run($"Marlow.Hall.Utilities.AppUtility.Instance:OpenCamera('{shot}')");
        Open.Pick(Open.Pictures[1]);
        mHost.StepPastAnswers();

        Assert.Equal(("startPhoto", 0, Path.Combine(mMine, "selfie.png")),
            (Answer(0).GetProperty("event").GetString(), Answer(0).GetProperty("code").GetInt32(), Answer(0).GetProperty("data").GetProperty("path").GetString()));
        // The camera answer names the path the script asked for, not the picked file; the picked
        // old.png (index 1) is copied there, as the byte comparison below shows.
        Assert.Equal(("startCamera", 0, shot),
            (Answer(1).GetProperty("event").GetString(), Answer(1).GetProperty("code").GetInt32(), Answer(1).GetProperty("data").GetProperty("path").GetString()));
        Assert.Equal(File.ReadAllBytes(Path.Combine(mAlbum, "old.png")), File.ReadAllBytes(shot));
        Assert.Null(GameObject.Find(PictureChooser.OBJECT_NAME));
    }

    public enum NoPicture { CancelButton, AnotherRequest, ChooserDestroyed }

    [Theory]
    [InlineData(NoPicture.CancelButton)]
    [InlineData(NoPicture.AnotherRequest)]
    [InlineData(NoPicture.ChooserDestroyed)]
    public void Giving_no_picture_answers_cancelled_once_and_writes_nothing(NoPicture how)
    {
        var shot = mTemp.Combine("shots/shot.png");
        mHost.Script.Run($"Marlow.Hall.Utilities.AppUtility.Instance:OpenCamera('{shot}')");
        // Held on to because the second request in one of the cases replaces the current chooser.
        var first = Open;
        switch (how)
        {
            case NoPicture.CancelButton:
                first.Cancel();
                break;
            case NoPicture.AnotherRequest:
                mHost.Script.Run("Marlow.Hall.Utilities.AppUtility.Instance:OpenPhoto()");
                // The new request has its own chooser, which is left open here, so it adds no
                // answer and the cancelled startCamera remains the only one.
                Assert.NotSame(first, Open);
                break;
            case NoPicture.ChooserDestroyed:
                EngineObject.Destroy(first.GameObject);
                break;
        }
        mHost.StepPastAnswers();

        var cancelled = Answer(0);
        Assert.Equal(("startCamera", 1, "cancelled by the user"),
            (cancelled.GetProperty("event").GetString(), cancelled.GetProperty("code").GetInt32(), cancelled.GetProperty("msg").GetString()));
        Assert.Single(mHost.Received);
        Assert.False(File.Exists(shot));
    }
}
