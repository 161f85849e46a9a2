/*
 * Checks HallConfig, a cached singleton that takes the built-in hall.config resource and lays the
 * persisted copy over it. The constructor clears the cached instance and registers the resource
 * before each test, and the first use of Instance then does the loading. A test must therefore
 * prepare the persisted file before it touches Instance. Dispose undoes both steps, because the
 * resource and the instance are global.
 */
using Marlow.Hall;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class HallConfigTests : IDisposable
{
    readonly ShellSandbox mSandbox = new();

    public HallConfigTests()
    {
        HallConfig.Reset();
        Engine.Resources.Register("hall.config", """{ "AID": 12, "EntrySandbox": "hall", "BuiltInSandboxes": ["xiangqi", "weiqi"] }""");
    }

    public void Dispose()
    {
        Engine.Resources.Unregister("hall.config");
        HallConfig.Reset();
        mSandbox.Dispose();
    }

    [Fact]
    public void PersistedCopy_OverlaysTheBuiltInResource()
    {
        File.WriteAllText(mSandbox.PersistentFile("hall.config"), """{ "EntrySandbox": "mahjong", "SID": "s1" }""");

        var config = HallConfig.Instance;

        Assert.Equal(12, config.AID);
        Assert.Equal("mahjong", config.EntrySandbox);
        Assert.Equal("s1", config.SID);
        // The persisted copy does not mention the list, so the built-in one stays.
        Assert.Equal(["xiangqi", "weiqi"], config.BuiltInSandboxes!);
        Assert.Same(config, HallConfig.Instance);
    }

    /// <summary>
    /// In the second case AID 7 is readable before the text breaks off, yet the result is 12: a
    /// damaged copy is dropped as a whole and none of its values leak through.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"AID\": 7, \"EntrySandbox\": ")]
    [InlineData("[\"a list\"]")]
    [InlineData("{ \"AID\": \"seven\" }")]
    public void DamagedPersistedCopy_IsReportedAndDeletedAndTheBuiltInValuesApply(string text)
    {
        File.WriteAllText(mSandbox.PersistentFile("hall.config"), text);
        using var console = new ConsoleCapture();

        var config = HallConfig.Instance;

        Assert.Equal(12, config.AID);
        Assert.Equal("hall", config.EntrySandbox);
        Assert.False(File.Exists(mSandbox.PersistentFile("hall.config")));
        Assert.Contains(console.Messages(Engine.LogType.Error), m => m.StartsWith("[HallConfig]hall.config解析失败 exception=", StringComparison.Ordinal) && m.EndsWith("content=" + text, StringComparison.Ordinal));
    }

    [Fact]
    public void MissingDataDirectory_IsCreatedAndOnlyTheBuiltInCopyCounts()
    {
        // This delete is not recursive, so it works only while the sandbox's data directory is
        // empty.
        Directory.Delete(mSandbox.PersistentDataPath);

        var config = HallConfig.Instance;

        Assert.True(Directory.Exists(mSandbox.PersistentDataPath));
        Assert.Equal("hall", config.EntrySandbox);
        Assert.Null(config.WeChatAppId);
    }

    [Fact]
    public void Save_WritesTheCompactFormOnOneLine()
    {
        var config = HallConfig.Instance;
        config.ForceLocalSiteTime = 5;

        config.Save();

        // Members come in alphabetical order without spaces. Strings that were not set are written
        // as "" and not null, as with WeChatAppId, which reads as null before saving.
        Assert.Equal(
            """{"AID":12,"BuiltInSandboxes":["xiangqi","weiqi"],"DLID":0,"EntrySandbox":"hall","ForceLocalSiteTime":5,"SID":"","WeChatAppId":""}""",
            File.ReadAllText(mSandbox.PersistentFile("hall.config")));
    }
}
