using System.Reflection;
using System.Text;
using System.Text.Json;
using LuaBridge;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill;

/// <summary>
/// Loads configuration classes (an <see cref="IAppConfig"/> with a public static <c>FileName</c>):
/// class defaults, overlaid by the built-in copy in the package, overlaid by the persisted copy;
/// one cached instance per class.
/// </summary>
public static class AppConfigManager
{
    static readonly object mLock = new();
    static readonly Dictionary<Type, IAppConfig> mCache = [];

    // Generic forms have no script form; scripts use the forms that take a Type.
    [LuaHide]
    public static T Get<T>() where T : class, IAppConfig, new() => (T)Get(typeof(T));

    public static IAppConfig Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (mLock)
        {
            if (mCache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var config = LoadFromStreamingAssets(type) ?? Create(type);
            var path = PersistentPath(type);
            if (File.Exists(path))
            {
                var text = ReadText(path);
                try
                {
                    ConfigSerializer.Overlay(config, text);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidCastException)
                {
                    Engine.Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "[AppConfigManager]{0}解析失败 exception={1} content={2} ", type.Name, e.Message, text));
                    try
                    {
                        File.Delete(path);
                    }
                    catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
                    {
                        Engine.Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                            "[AppConfigManager]{0}清理失败 exception={1} path={2}", type.Name, deleteError.Message, path));
                    }
                }
            }
            mCache[type] = config;
            return config;
        }
    }

    [LuaHide]
    public static T? LoadFromStreamingAssets<T>() where T : class, IAppConfig, new() => (T?)LoadFromStreamingAssets(typeof(T));

    /// <summary>A new instance overlaid with the built-in copy only, or null when the package has none.</summary>
    /// <exception cref="JsonException">The built-in copy is malformed; the message names the file.</exception>
    public static IAppConfig? LoadFromStreamingAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var fileName = FileNameOf(type);
        var bytes = StreamingAssets.Load(fileName);
        if (bytes is null)
        {
            return null;
        }
        var config = Create(type);
        try
        {
            ConfigSerializer.Overlay(config, Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException e)
        {
            throw new JsonException($"built-in {fileName}: {e.Message}", e);
        }
        return config;
    }

    [LuaHide]
    public static T? LoadFromPersistent<T>() where T : class, IAppConfig, new() => (T?)LoadFromPersistent(typeof(T));

    /// <summary>A new instance overlaid with the persisted copy only, or null when there is none; parse errors escape.</summary>
    public static IAppConfig? LoadFromPersistent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var path = PersistentPath(type);
        if (!File.Exists(path))
        {
            return null;
        }
        var config = Create(type);
        ConfigSerializer.Overlay(config, ReadText(path));
        return config;
    }

    [LuaHide]
    public static void Reset<T>() where T : class, IAppConfig, new() => Reset(typeof(T));

    /// <summary>Drops the cached instance and deletes the persisted copy, back to the built-in state.</summary>
    public static void Reset(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (mLock)
        {
            mCache.Remove(type);
            var path = PersistentPath(type);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    public static void ResetCache()
    {
        lock (mLock)
        {
            mCache.Clear();
        }
    }

    static string PersistentPath(Type type) => PathUtility.GetPersistentDataPath(FileNameOf(type));

    static string ReadText(string path) => File.ReadAllText(path, Encoding.UTF8);

    static string FileNameOf(Type type)
    {
        var field = type.GetField("FileName", BindingFlags.Public | BindingFlags.Static);
        return field?.GetValue(null) as string
            ?? throw new ArgumentException($"{type.FullName} declares no public static FileName", nameof(type));
    }

    static IAppConfig Create(Type type)
    {
        if (!typeof(IAppConfig).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not an {nameof(IAppConfig)}", nameof(type));
        }
        return (IAppConfig)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be created", nameof(type)));
    }
}
