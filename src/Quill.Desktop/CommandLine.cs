using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Quill.Logging;

namespace Quill.Desktop;

/// <summary>The executable's options.</summary>
sealed record CommandLine
{
    public const string USAGE =
        "usage: quill-hall [--data-dir DIR] [--cache-dir DIR] [--package FILE.apk] [--window WxH] [--safe-area x,y,w,h]\n" +
        "                  [--frames N] [--screenshot FILE.png] [--headless] [--log-level all|verbose|debug|info|warn|error|trace|off]\n" +
        "                  [--lua-dir DIR] [--camera PICTURE|DIR] [--game ID]";

    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDirectory { get; init; }

    public string? CacheDirectory { get; init; }

    public string? Package { get; init; }

    public int Width { get; init; } = DEFAULT_WIDTH;

    public int Height { get; init; } = DEFAULT_HEIGHT;

    public Rect? SafeArea { get; init; }

    public bool Headless { get; init; }

    /// <summary>A directory of loose scripts that comes before the content store (with `debug_mode`, edits reload the scripts).</summary>
    public string? LuaDirectory { get; init; }

    /// <summary>A picture or a folder of pictures the desktop camera shows, over the settings file's "camera".</summary>
    public string? Camera { get; init; }

    /// <summary>The id of a game whose hall card is clicked once the hall shows it (to open a game straight away).</summary>
    public string? Game { get; init; }

    /// <summary>The log level's name as given (checked against <see cref="Quill.Logging.LogLevel"/>), or null.</summary>
    public string? LogLevel { get; init; }

    /// <summary>The options, or an error naming the option that is not understood.</summary>
    public static (CommandLine? Options, string? Error) Parse(string[] args)
    {
        var options = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (i + 1 >= args.Length || string.IsNullOrEmpty(args[i + 1]))
            {
                return (null, name.StartsWith("--", StringComparison.Ordinal) && IsKnown(name) ? $"{name} needs a value" : $"unknown option '{name}'");
            }
            var value = args[++i];
            CommandLine? next = name switch
            {
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0 ? options with { Frames = frames } : null,
                "--screenshot" => options with { Screenshot = Path.GetFullPath(value) },
                "--data-dir" => options with { DataDirectory = Path.GetFullPath(value) },
                "--cache-dir" => options with { CacheDirectory = Path.GetFullPath(value) },
                "--package" => options with { Package = Path.GetFullPath(value) },
                "--window" => ParseSize(value) is { } size ? options with { Width = size.Width, Height = size.Height } : null,
                "--safe-area" => ParseRect(value) is { } rect ? options with { SafeArea = rect } : null,
                "--log-level" => IsLevel(value) ? options with { LogLevel = value } : null,
                "--lua-dir" => Directory.Exists(value) ? options with { LuaDirectory = Path.GetFullPath(value) } : null,
                "--camera" => File.Exists(value) || Directory.Exists(value) ? options with { Camera = Path.GetFullPath(value) } : null,
                "--game" => options with { Game = value },
                _ => null,
            };
            if (next is null)
            {
                return (null, IsKnown(name) ? $"{name}: '{value}' is not a valid value" : $"unknown option '{name}'");
            }
            options = next;
        }
        if (options.Headless && options.Screenshot is not null)
        {
            return (null, "--screenshot needs a window; it cannot be combined with --headless");
        }
        if (options.Screenshot is not null && options.Frames is null)
        {
            options = options with { Frames = 1 };
        }
        return (options, null);
    }

    /// <summary>
    /// Points the application at the directories and package given on the command line. (Only engine
    /// settings: the shell's assembly is first touched on a worker thread while the window opens.)
    /// </summary>
    public void Apply()
    {
        if (DataDirectory is not null)
        {
            Application.PersistentDataPath = DataDirectory;
        }
        if (CacheDirectory is not null)
        {
            Application.TemporaryCachePath = CacheDirectory;
        }
        if (Package is not null)
        {
            Application.PackagePath = Package;
        }
    }

    /// <summary>The shell's log threshold from the command line; none leaves the configured one.</summary>
    public void ApplyLogLevel() => LogManager.LevelOverride = LogLevel is null ? null : ParseLevel(LogLevel);

    // Not inlined: parsing then needs nothing of the shell's assembly, which loads on a worker thread while the window opens.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsLevel(string value) => ParseLevel(value) is not null;

    static LogLevel? ParseLevel(string value) =>
        !int.TryParse(value, out _) && Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) && Enum.IsDefined(level) ? level : null;

    static bool IsKnown(string name) => name is "--frames" or "--screenshot" or "--data-dir" or "--cache-dir" or "--package"
        or "--window" or "--safe-area" or "--log-level" or "--lua-dir" or "--camera" or "--game";

    static (int Width, int Height)? ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        return parts.Length == 2 && TryPositive(parts[0], out var width) && TryPositive(parts[1], out var height) ? (width, height) : null;
    }

    static Rect? ParseRect(string value)
    {
        var parts = value.Split(',');
        if (parts.Length != 4)
        {
            return null;
        }
        var numbers = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]) || numbers[i] < 0)
            {
                return null;
            }
        }
        return numbers[2] > 0 && numbers[3] > 0 ? new Rect(numbers[0], numbers[1], numbers[2], numbers[3]) : null;
    }

    static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 16384;
}
