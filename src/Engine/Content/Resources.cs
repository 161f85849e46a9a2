using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Named resources that ship inside the program, looked up by a "/"-separated path. The program
/// registers them at start-up: single objects, factories, or the embedded resources of an assembly.
/// A path may be given with or without its file extension.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<string, Func<object?>> mEntries = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, string> mByStem = new(StringComparer.Ordinal);

    /// <summary>Registers one resource object under a path (a scene-object template, a text asset...).</summary>
    public static void Register(string path, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        RegisterFactory(path, () => resource);
    }

    /// <summary>Registers a resource made on each load.</summary>
    public static void RegisterFactory(string path, Func<object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var key = Normalize(path);
        mEntries[key] = factory;
        mByStem[Stem(key)] = key;
    }

    /// <summary>
    /// Registers every embedded resource of an assembly whose logical name starts with <paramref name="prefix"/>,
    /// under the rest of that name (give embedded resources "/"-separated logical names).
    /// </summary>
    public static void RegisterEmbedded(Assembly assembly, string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(prefix);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            var resourceName = name;
            RegisterFactory(name[prefix.Length..], () => ReadEmbedded(assembly, resourceName));
        }
    }

    public static bool Contains(string path) => Resolve(path) is not null;

    /// <summary>
    /// Loads a resource as <typeparamref name="T"/>; null when the path is unknown or holds something
    /// else. Bytes are served as <see cref="TextAsset"/>, <c>byte[]</c> or <c>string</c>.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Resolve(path);
        if (key is null)
        {
            return null;
        }
        var value = mEntries[key]();
        return value switch
        {
            T match => match,
            byte[] bytes when typeof(T) == typeof(TextAsset) => new TextAsset(Path.GetFileNameWithoutExtension(key), bytes) as T,
            byte[] bytes when typeof(T) == typeof(string) => new TextAsset(key, bytes).Text as T,
            TextAsset asset when typeof(T) == typeof(byte[]) => asset.Bytes as T,
            TextAsset asset when typeof(T) == typeof(string) => asset.Text as T,
            _ => null,
        };
    }

    public static object? Load(string path) => Load<object>(path);

    public static string? LoadText(string path) => Load<string>(path);

    public static byte[]? LoadBytes(string path) => Load<byte[]>(path);

    /// <summary>Forgets a registered resource; false when the path was unknown.</summary>
    public static bool Unregister(string path)
    {
        var key = Resolve(path);
        if (key is null || !mEntries.TryRemove(key, out _))
        {
            return false;
        }
        mByStem.TryRemove(KeyValuePair.Create(Stem(key), key));
        return true;
    }

    /// <summary>
    /// Lets go of assets nothing refers to any more. Assets are managed objects, so this is a full
    /// collection (dropped script references are queued for release on the way); the returned operation
    /// is done at once.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        var operation = new AsyncOperation();
        operation.Finish();
        return operation;
    }

    static string? Resolve(string path)
    {
        var key = Normalize(path);
        if (mEntries.ContainsKey(key))
        {
            return key;
        }
        return mByStem.TryGetValue(key, out var full) ? full : null;
    }

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    static string Stem(string key)
    {
        var slash = key.LastIndexOf('/');
        var dot = key.LastIndexOf('.');
        return dot > slash + 1 ? key[..dot] : key;
    }

    static byte[]? ReadEmbedded(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
