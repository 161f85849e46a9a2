using System.Globalization;

namespace Quill.Desktop;

/// <summary>The executable's options.</summary>
sealed record CommandLine(int? Frames, string? Screenshot)
{
    /// <summary>The options, or null when the arguments are not understood.</summary>
    public static CommandLine? Parse(string[] args)
    {
        int? frames = null;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0:
                    frames = count;
                    i++;
                    break;
                case "--screenshot" when !string.IsNullOrEmpty(value):
                    screenshot = value;
                    i++;
                    break;
                default:
                    return null;
            }
        }
        return screenshot is not null && frames is null ? new CommandLine(1, screenshot) : new CommandLine(frames, screenshot);
    }
}
