using System.IO.Compression;

namespace Quill.Bench;

/// <summary>
/// Points the engine's application directories into <paramref name="root"/>, with an application
/// package whose configuration keeps the shell's debug lines out of the measurements.
/// </summary>
static class QuietApplication
{
    public static void Install(string root)
    {
        var package = root + "/base.apk";
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using var config = zip.CreateEntry("assets/app.config").Open();
            config.Write("""{"log_level":5}"""u8);
        }
        Engine.Application.PackagePath = package;
        Engine.Application.PersistentDataPath = root + "/data";
        Engine.Application.TemporaryCachePath = root + "/cache";
    }
}
