using System.Text.Json.Nodes;
using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// "startPhoto" and "startCamera" of "AppUtility": the user picks a picture in the in-window chooser
/// (from the album folder and the user's own pictures), or, without a user to ask, the newest picture
/// of the album is taken. Either way the answer is one "FromNative" message with the picture's path.
/// </summary>
sealed class PhotoRequests(DesktopNativeSettings settings, PictureFolder album, NativeRequestService service)
{
    public const string ALBUM_LABEL = "相册";
    public const string USER_PICTURES_LABEL = "我的图片";
    public const string PHOTO_TITLE = "选择图片";
    public const string CAMERA_TITLE = "选择相机拍到的图片";

    const string START_PHOTO = "startPhoto";
    const string START_CAMERA = "startCamera";

    public void StartPhoto() => Choose(START_PHOTO, PHOTO_TITLE, picture => picture);

    /// <summary>The camera "takes" the chosen picture: it is copied to the path asked for.</summary>
    public void StartCamera(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            service.Send(NativeAnswer.Build(START_CAMERA, NativeAnswer.FAILED, "startCamera: no path to write the picture to"));
            return;
        }
        Choose(START_CAMERA, CAMERA_TITLE, picture => CopyTo(picture, path));
    }

    void Choose(string request, string title, Func<string, string?> take)
    {
        if (!settings.ChoosePictures)
        {
            Answer(request, album.Newest() is { } newest ? take(newest) : null, "no picture in the pictures folder");
            return;
        }
        PictureChooser.Open(title, [(ALBUM_LABEL, settings.PicturesDirectory), (USER_PICTURES_LABEL, settings.UserPicturesDirectory)], picked =>
        {
            if (picked is null)
            {
                Debug.Log($"[AppUtility] {request}: the user chose no picture.");
                service.Send(NativeAnswer.Build(request, NativeAnswer.CANCELLED, "cancelled by the user"));
                return;
            }
            Answer(request, take(picked), "the picture could not be taken");
        });
    }

    void Answer(string request, string? path, string failure) => service.Send(path is null
        ? NativeAnswer.Build(request, NativeAnswer.FAILED, failure)
        : NativeAnswer.Build(request, NativeAnswer.OK, "ok", data: new JsonObject { ["path"] = path }));

    static string? CopyTo(string picture, string path)
    {
        try
        {
            if (Path.GetFullPath(picture) == Path.GetFullPath(path))
            {
                return path;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.Copy(picture, path, overwrite: true);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"[AppUtility] startCamera: the picture could not be written to {path}: {exception.Message}");
            return null;
        }
    }
}
