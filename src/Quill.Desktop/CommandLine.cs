using System.Globalization;

namespace Quill.Desktop;

/// <summary>The executable's options.</summary>
sealed record CommandLine(int? Frames, string? Screenshot, string? DataDirectory, string? CacheDirectory, string? Package)
{
    public const string USAGE =
        "usage: quill-hall [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--cache-dir DIR] [--package FILE.apk]";

    /// <summary>The options, or null when the arguments are not understood.</summary>
    public static CommandLine? Parse(string[] args)
    {
        int? frames = null;
        string? screenshot = null;
        string? dataDirectory = null;
        string? cacheDirectory = null;
        string? package = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0:
                    frames = count;
                    break;
                case "--screenshot" when !string.IsNullOrEmpty(value):
                    screenshot = value;
                    break;
                case "--data-dir" when !string.IsNullOrEmpty(value):
                    dataDirectory = Path.GetFullPath(value);
                    break;
                case "--cache-dir" when !string.IsNullOrEmpty(value):
                    cacheDirectory = Path.GetFullPath(value);
                    break;
                case "--package" when !string.IsNullOrEmpty(value):
                    package = Path.GetFullPath(value);
                    break;
                default:
                    return null;
            }
            i++;
        }
        frames ??= screenshot is null ? null : 1;
        return new CommandLine(frames, screenshot, dataDirectory, cacheDirectory, package);
    }

    /// <summary>Points the application at the directories and package given on the command line.</summary>
    public void Apply()
    {
        if (DataDirectory is not null)
        {
            Engine.Application.PersistentDataPath = DataDirectory;
        }
        if (CacheDirectory is not null)
        {
            Engine.Application.TemporaryCachePath = CacheDirectory;
        }
        if (Package is not null)
        {
            Engine.Application.PackagePath = Package;
        }
    }
}
