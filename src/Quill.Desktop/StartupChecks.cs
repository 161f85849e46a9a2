using System.IO.Compression;
using Engine;
using Quill.FileSystems;

namespace Quill.Desktop;

/// <summary>
/// Why a start may have failed, in words for the user: the application package and the data
/// directory are checked only once something went wrong, so a good start pays nothing for them.
/// </summary>
static class StartupChecks
{
    const string PROBE_NAME = ".quill-write-probe";

    public static IEnumerable<string> Problems()
    {
        if (PackageProblem() is { } package)
        {
            yield return package;
        }
        if (DataDirectoryProblem() is { } data)
        {
            yield return data;
        }
    }

    static string? PackageProblem()
    {
        var path = StreamingAssets.ResolvePackagePath(Application.PackagePath.Replace('\\', '/')) ?? Application.PackagePath;
        if (!File.Exists(path))
        {
            return "找不到应用程序包：" + path;
        }
        try
        {
            using var zip = ZipFile.OpenRead(path);
            return zip.Entries.Any(static e => e.FullName.StartsWith("assets/", StringComparison.Ordinal))
                ? null
                : "应用程序包中没有内置内容：" + path;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"应用程序包已损坏：{path}（{e.Message}）";
        }
    }

    static string? DataDirectoryProblem()
    {
        var directory = Application.PersistentDataPath;
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, PROBE_NAME);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"数据目录无法写入：{directory}（{e.Message}）";
        }
    }
}
