using Quill.Logging;
using Quill.Utilities;

namespace Quill.LuaExtensions;

/// <summary>
/// What the developer tools may fetch: code only from the configured resource server and only while
/// `debug_mode` is on, and only names that stay inside the persistent "lua" directory.
/// </summary>
static class RemoteSource
{
    /// <summary>
    /// The server to fetch from, or null (logged) when fetching is not allowed: `debug_mode` off, no
    /// `res_server`, or <paramref name="requested"/> naming another server.
    /// </summary>
    public static string? Allowed(string? requested, Log log, string owner)
    {
        var config = AppConfigManager.Get<AppConfig>();
        if (!config.debug_mode)
        {
            log.Warn($"[DevConsole]{owner}：debug_mode 未开启，不下载远程脚本");
            return null;
        }
        var configured = config.res_server?.TrimEnd('/');
        if (string.IsNullOrEmpty(configured))
        {
            log.Warn($"[DevConsole]{owner}：没有配置 res_server，不下载远程脚本");
            return null;
        }
        if (requested is not null && requested.TrimEnd('/') != configured)
        {
            log.Warn($"[DevConsole]{owner}：只从配置的资源服务器 {configured} 下载，拒绝 {requested}");
            return null;
        }
        return configured;
    }

    /// <summary>The persistent "lua" directory that the debug loader reads.</summary>
    public static string LuaDirectory => PathUtility.GetPersistentDataPath("lua");

    /// <summary>The file <paramref name="relative"/> names inside the "lua" directory, or null when it would leave it (".." segments, rooted paths, drive letters).</summary>
    public static string? InsideLuaDirectory(string? relative)
    {
        // Percent escapes could spell ".." once the server decodes the address.
        if (relative is null || relative.Contains('%', StringComparison.Ordinal))
        {
            return null;
        }
        return PathGuard.Resolve(LuaDirectory, relative);
    }
}
