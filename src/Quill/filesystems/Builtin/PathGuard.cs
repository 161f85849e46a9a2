namespace Quill.Utilities;

/// <summary>
/// The one rule for a relative path that comes from outside (an index name, a worker's path, a zip
/// entry's name) and must name something below a root directory. It must be a plain relative path:
/// not empty, not rooted, without a drive or any ':', without empty or ".." segments, where a
/// backslash separates segments as a slash does (so it cannot hide a ".." on any system). Its full
/// path is then resolved and must still lie below the root.
/// </summary>
static class PathGuard
{
    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>, or none when it would leave it.</summary>
    public static string? Resolve(string root, string? relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }
        var segments = relative.Split('/', '\\');
        if (segments.Any(segment => segment.Length == 0 || segment == ".."))
        {
            return null;
        }
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(segments)));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(fullRoot, comparison) && full.Length > fullRoot.Length ? full : null;
    }
}
