/*
 * Registers two readers with WebRequest, so that "fs" and "jar" urls are answered with local bytes
 * once Install has run.
 */
using Engine.Networking;
using Quill.FileSystems;

namespace Quill.Loaders;

/// <summary>Answers web requests for content-store paths ("fs://...") and for the package's built-in content ("jar:...!/assets/...").</summary>
static class WebContentSources
{
    const string STORE_PREFIX = "fs://";
    const string PACKAGE_MARK = "!/assets/";

    public static void Install()
    {
        WebRequest.SetLocalContent("fs", ReadStore);
        WebRequest.SetLocalContent("jar", ReadPackage);
    }

    static byte[]? ReadStore(string url) =>
        url.StartsWith(STORE_PREFIX, StringComparison.Ordinal) ? FileSystem.Default.ReadAllBytes(url[STORE_PREFIX.Length..]) : null;

    static byte[]? ReadPackage(string url)
    {
        // What precedes the mark is dropped: "jar:x!/assets/ui/a.png" loads "ui/a.png", and a url
        // without the mark gives null.
        var mark = url.IndexOf(PACKAGE_MARK, StringComparison.Ordinal);
        return mark < 0 ? null : StreamingAssets.Load(url[(mark + PACKAGE_MARK.Length)..]);
    }
}
