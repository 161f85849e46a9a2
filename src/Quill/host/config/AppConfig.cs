using System.Diagnostics.CodeAnalysis;
using Quill.Utilities;

namespace Quill;

/// <summary>
/// "app.config": what the framework needs (resource version and server, log level, the version the
/// file was written for, debug switches) and members the hall scripts read. Field order is the
/// member order of the file; the lower-case names are the file's member names.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Member names are the configuration file's.")]
[SuppressMessage("Design", "CA1051", Justification = "Scripts and the file read these as plain fields.")]
[SuppressMessage("Style", "IDE1006", Justification = "Member names are the configuration file's.")]
public sealed class AppConfig : IAppConfig
{
    public const string FileName = "app.config";

    public bool debug_mode;
    public string? version_name;
    public int app_version;
    public string? build_config_type = "";
    public string? channel = "";
    public string? entry_server = "";
    public bool fix_shader_reference;
    public int log_level;
    public string? login_server;
    public string? login = "经典";
    public bool multithreaded = true;
    public bool release;
    public string? res_server = "";
    public string? res_version;
    public string? sdk = "";
    public int simulate_loading_delay;
    public bool simulate_runtime;
    public bool skip_splashscreen;
    public string? udid;
    public string? entry_game = "";
    public int game_id = 301;
    public bool simulate_review;
    public int aid;
    public int dlid;
    public string? sid = "";
    public string? footer;

    /// <summary>The persisted copy: persistent data directory + "/app.config".</summary>
    static string mConfigFilePath => PathUtility.GetPersistentDataPath(FileName);

    /// <summary>Writes this instance, indented with four spaces, over the persisted copy.</summary>
    public void Save() => ConfigSerializer.Save(this, mConfigFilePath, indented: true);
}
