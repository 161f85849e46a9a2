using LuaBridge;
using Quill.Http;
using Quill.Logging;

namespace Quill.LuaExtensions;

/// <summary>
/// Downloads the scripts a manifest of the resource server names into the persistent "lua" directory,
/// where the debug loader finds them ahead of the content store. Fetches nothing unless `debug_mode` is on.
/// </summary>
[LuaExport]
public sealed class LuaDebugMode
{
    const string DEFAULT_MANIFEST = "manifest.json";

    static readonly Log mLog = LogManager.GetLogger(typeof(LuaDebugMode));

    readonly string? mServer;
    readonly string mManifest;
    readonly RemoteText mRemote;
    volatile bool mReady;

    /// <summary>Starts downloading on a worker task: the manifest <paramref name="manifest"/> of <paramref name="server"/> (the configured `res_server` when null).</summary>
    public LuaDebugMode(string? server = null, string manifest = DEFAULT_MANIFEST)
        : this(server, manifest, HttpTransport.Default, TimeProvider.System)
    {
    }

    internal LuaDebugMode(string? server, string manifest, HttpTransport transport, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        mManifest = manifest;
        mRemote = new RemoteText(transport, clock);
        mServer = RemoteSource.Allowed(server, mLog, nameof(LuaDebugMode));
        Downloading = mServer is null ? Task.CompletedTask : Task.Run(DownloadAsync);
    }

    /// <summary>True once every file of the manifest was handled.</summary>
    public bool Ready => mReady;

    [LuaHide]
    public Task Downloading { get; }

    async Task DownloadAsync()
    {
        var manifest = await mRemote.ReadJsonAsync<ManifestJson>(mServer + "/" + mManifest, mLog, "[Worker]LuaDebugMode下载清单异常（重试={0}）：{1} {2}",
            null, static (url, error) => mLog.WarnFormat("LuaDebugMode下载清单失败：{0} {1}", url, error.Message)).ConfigureAwait(false);
        if (manifest is null)
        {
            return;
        }
        var paths = manifest.indexes ?? [];
        if (paths.Length == 0)
        {
            mLog.Debug("LuaDebugMode 没有文件");
        }
        foreach (var path in paths)
        {
            if (RemoteSource.InsideLuaDirectory(path) is not { } target)
            {
                mLog.Warn("LuaDebugMode拒绝越出 lua 目录的路径：" + path);
                continue;
            }
            var url = mServer + "/" + path;
            mLog.Debug("LuaDebugMode正在下载" + url);
            string text;
            try
            {
                text = await mRemote.GetAsync(url).ConfigureAwait(false);
            }
            catch (Exception e) when (RemoteText.StatusOf(e) > 0)
            {
                mLog.ErrorFormat("LuaDebugMode下载失败：{0} {1}", url, RemoteText.StatusOf(e));
                continue;
            }
            catch (Exception e)
            {
                mLog.ErrorFormat("LuaDebugMode下载中断：{0} {1}", url, e.Message);
                return;
            }
            try
            {
                Write(target, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mLog.ErrorFormat("LuaDebugMode写入失败：{0} {1}", target, e.Message);
                return;
            }
        }
        mReady = true;
    }

    /// <summary>Replaces the file whole: the text goes to a staging file beside it that is then renamed over it.</summary>
    static void Write(string target, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var staging = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllText(staging, text, Utilities.EncodingExtension.UTF8NoBom);
            File.Move(staging, target, overwrite: true);
        }
        finally
        {
            File.Delete(staging);
        }
    }

    /// <summary>The manifest: script paths relative to the server, which are also their paths below "lua".</summary>
    public sealed class ManifestJson
    {
        public string[]? indexes;
    }
}
