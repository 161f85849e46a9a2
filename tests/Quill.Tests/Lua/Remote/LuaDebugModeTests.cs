/*
 * Checks the download of debug scripts from a development server into the persistent lua
 * directory. RemoteRig supplies the server and the module; a test registers files or faults,
 * starts the download with DebugMode, and lets Finish drive it to its end. After that it looks at
 * Ready, the files on disk, the log and the requests the server counted. Everything must be
 * registered before DebugMode is called.
 */
using Engine;
using Quill.DevServer.ResourceServer;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.Lua.Remote;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaDebugModeTests
{
    static string LuaFile(string relative) => PathUtility.GetPersistentDataPath("lua/" + relative);

    [Fact]
    public async Task The_manifest_files_land_in_the_lua_directory_and_the_debug_loader_prefers_them()
    {
        await using var rig = await RemoteRig.StartAsync(true, ("ui/login.lua", "return { from = 'store' }"));
        // One entry for each case: a file the server does not have, a good one, and two paths that
        // lead out of the lua directory. The missing and the refused ones are logged, yet Ready
        // still becomes true.
        rig.Serve("manifest.json", """{ "indexes": ["missing.lua", "ui/login.lua", "../escape.lua", "/etc/rooted.lua"] }""");
        rig.Serve("ui/login.lua", "return { from = 'server' }");
        Directory.CreateDirectory(LuaFile("ui"));
        // An earlier download at the same path, which the new one must overwrite.
        File.WriteAllText(LuaFile("ui/login.lua"), "return { from = 'older download' }");

        var debug = rig.DebugMode();
        rig.Finish(debug.Downloading, "the debug scripts");

        Assert.True(debug.Ready);
        Assert.Equal("return { from = 'server' }", File.ReadAllText(LuaFile("ui/login.lua")));
        Assert.Equal(["ui/login.lua"], Directory.EnumerateFiles(LuaFile(""), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(LuaFile(""), f).Replace('\\', '/')));
        Assert.Equal("LuaDebugMode下载失败：" + rig.Server.BaseUrl + "/missing.lua 404", rig.Log(LogType.Error, "LuaDebugMode").Single());
        Assert.Equal(["LuaDebugMode拒绝越出 lua 目录的路径：../escape.lua", "LuaDebugMode拒绝越出 lua 目录的路径：/etc/rooted.lua"], rig.Log(LogType.Warning, "LuaDebugMode拒绝"));

        // A new environment makes sure that the module is loaded from disk again.
        rig.Scripts.Module.Reload();
        using var login = rig.Scripts.Module.Require("ui.login");
        Assert.Equal("server", login!.Get("from"));
    }

    [Fact]
    public async Task A_server_that_breaks_mid_file_leaves_Ready_false_and_no_partial_file()
    {
        await using var rig = await RemoteRig.StartAsync();
        rig.Serve("manifest.json", """{ "indexes": ["a.lua", "b.lua"] }""");
        rig.Serve("a.lua", new string('x', 200_000));
        rig.Serve("b.lua", "return 2");
        // Unlike a 404, a file cut off midway ends the whole download, so b.lua is not requested
        // at all.
        rig.Server.Faults.ForPath("/a.lua", Fault.Truncate);

        var debug = rig.DebugMode();
        rig.Finish(debug.Downloading, "the debug scripts");

        Assert.False(debug.Ready);
        Assert.StartsWith("LuaDebugMode下载中断：" + rig.Server.BaseUrl + "/a.lua", rig.Log(LogType.Error, "LuaDebugMode").Single());
        // The directory may not exist, and enumerating it would then throw, so its existence is
        // tested first.
        Assert.False(Directory.Exists(LuaFile("")) && Directory.EnumerateFiles(LuaFile(""), "*", SearchOption.AllDirectories).Any());
        Assert.Equal(0, rig.Server.Requests.CountOf("/b.lua"));
    }

    [Fact]
    public async Task A_manifest_that_never_comes_leaves_Ready_false_after_the_retries()
    {
        await using var rig = await RemoteRig.StartAsync();
        var debug = rig.DebugMode(manifest: "dev/manifest.json");
        rig.Finish(debug.Downloading, "the manifest retries");

        Assert.False(debug.Ready);
        // The first attempt plus three retries make four requests, while the log holds three
        // warnings.
        Assert.Equal(4, rig.Server.Requests.CountOf("/dev/manifest.json"));
        Assert.Equal(3, rig.Log(LogType.Warning, "[Worker]LuaDebugMode下载清单异常").Count());
    }
}
