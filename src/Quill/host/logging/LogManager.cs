namespace Quill.Logging;

/// <summary>Hands out one <see cref="Log"/> per module name and knows the configured threshold.</summary>
public static class LogManager
{
    static readonly object mLock = new();
    static readonly Dictionary<string, Log> mLoggers = new(128, StringComparer.Ordinal);
    static AppConfig? mAppConfig;
    static bool mLoadingConfig;

    /// <summary>
    /// The configured threshold: <c>log_level</c> of the configuration read on first use and kept
    /// from then on. While that configuration is being read (its readers log too) every call passes.
    /// </summary>
    public static LogLevel LogLevel
    {
        get
        {
            if (LevelOverride is { } level)
            {
                return level;
            }
            var config = Volatile.Read(ref mAppConfig);
            return config is null ? LoadLevel() : (LogLevel)config.log_level;
        }
    }

    /// <summary>When set, the threshold in place of <c>log_level</c> (a command-line choice of the platform).</summary>
    public static LogLevel? LevelOverride { get; set; }

    public static Log GetLogger(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return GetLogger(type.FullName);
    }

    public static Log GetLogger(string? moduleName)
    {
        moduleName ??= string.Empty;
        lock (mLoggers)
        {
            if (!mLoggers.TryGetValue(moduleName, out var log))
            {
                log = new Log(moduleName);
                mLoggers.Add(moduleName, log);
            }
            return log;
        }
    }

    /// <summary>Forgets the kept configuration so the next level read loads it again.</summary>
    internal static void ResetConfig()
    {
        lock (mLock)
        {
            Volatile.Write(ref mAppConfig, null);
        }
    }

    static LogLevel LoadLevel()
    {
        lock (mLock)
        {
            if (mAppConfig is not null)
            {
                return (LogLevel)mAppConfig.log_level;
            }
            if (mLoadingConfig)
            {
                return LogLevel.All;
            }
            mLoadingConfig = true;
            AppConfig config;
            try
            {
                config = AppConfigManager.Get<AppConfig>();
            }
            catch (Exception e)
            {
                // A logger must not fail its caller: without a readable configuration every level passes.
                Engine.Debug.LogError($"[LogManager]读取app.config失败 exception={e.Message}");
                config = new AppConfig();
            }
            finally
            {
                mLoadingConfig = false;
            }
            Volatile.Write(ref mAppConfig, config);
            return (LogLevel)config.log_level;
        }
    }
}
