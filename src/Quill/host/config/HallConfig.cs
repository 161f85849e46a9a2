using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Quill;
using Quill.Logging;
using Quill.Utilities;

namespace Marlow.Hall;

/// <summary>"hall.config": hall settings that only the scripts read; built-in copy overlaid by the persisted one.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Scripts and the file read these as plain fields.")]
[SuppressMessage("Performance", "CA1819", Justification = "The file member is a plain string array.")]
public sealed class HallConfig : IAppConfig
{
    public const string FileName = "hall.config";

    static readonly Log mLogger = LogManager.GetLogger(typeof(HallConfig));
    static HallConfig? mInstance;

    public int AID;
    public string[]? BuiltInSandboxes;
    public int DLID;
    public string? EntrySandbox;
    public int ForceLocalSiteTime;
    public string? SID;
    public string? WeChatAppId;

    static string mConfigFilePath => PathUtility.GetPersistentDataPath(FileName);

    public static HallConfig Instance => mInstance ??= Create();

    /// <summary>Writes this instance, compact, over the persisted copy.</summary>
    public void Save() => ConfigSerializer.Save(this, mConfigFilePath, indented: false);

    /// <summary>Drops the instance so the next read builds it from the files again.</summary>
    internal static void Reset() => mInstance = null;

    static HallConfig Create()
    {
        var config = FromBuiltIn();
        var directory = Path.GetDirectoryName(mConfigFilePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
            return config;
        }
        if (File.Exists(mConfigFilePath))
        {
            var text = File.ReadAllText(mConfigFilePath);
            try
            {
                ConfigSerializer.Overlay(config, text);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidCastException)
            {
                // A damaged persisted copy must not keep the hall from starting: it is reported and dropped,
                // and the built-in values apply, without what the broken text had already overlaid.
                mLogger.ErrorFormat("[HallConfig]{0}解析失败 exception={1} content={2}", FileName, e.Message, text);
                File.Delete(mConfigFilePath);
                return FromBuiltIn();
            }
            mLogger.DebugFormat("HallConfig={0}", text);
        }
        return config;
    }

    static HallConfig FromBuiltIn()
    {
        var config = new HallConfig();
        var builtIn = Engine.Resources.LoadText(FileName);
        if (builtIn is not null)
        {
            ConfigSerializer.Overlay(config, builtIn);
        }
        return config;
    }
}
