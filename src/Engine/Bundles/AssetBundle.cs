namespace Engine;

/// <summary>
/// An open bundle: a package file whose blocks are found by the path keys of asset names, with a
/// table of contents listing every asset and its kind. Assets are built on first load and kept,
/// so loading a name again gives the same object; references between assets resolve in this
/// bundle, then in the loaded bundles it depends on. Opening and loading either happen at once or
/// as requests whose work runs on a worker thread and completes on the main thread. The scenes
/// of an open bundle can be loaded by their asset names through <see cref="SceneManager"/>.
/// </summary>
public sealed partial class AssetBundle : EngineObject, IAssetResolver
{
    static readonly Lock mRegistryLock = new();
    static readonly List<AssetBundle> mLoaded = [];

    readonly BundleArchive mArchive;
    readonly AssetBundleContents mContents;
    readonly Dictionary<string, AssetBundleEntry> mEntries;
    readonly Dictionary<string, object> mLoadedObjects = new(StringComparer.Ordinal);
    bool mIsUnloaded;

    AssetBundle(BundleArchive archive, AssetBundleContents contents)
    {
        mArchive = archive;
        mContents = contents;
        mEntries = new Dictionary<string, AssetBundleEntry>(contents.Entries.Count, StringComparer.Ordinal);
        foreach (var entry in contents.Entries)
        {
            if (!archive.Contains(AssetBundleContents.PathKey(entry.Name)))
            {
                throw new AssetBundleException(contents.Name, entry.Name, "the table of contents names a block the file does not hold");
            }
            mEntries[entry.Name] = entry;
        }
        Name = contents.Name;
    }

    /// <summary>The bundles this one's assets refer to, as its table of contents names them.</summary>
    public IReadOnlyList<string> Dependencies => mContents.Dependencies;

    /// <summary>Every asset with its kind, in the order of the table of contents.</summary>
    public IReadOnlyList<AssetBundleEntry> Entries => mContents.Entries;

    /// <summary>Opens a bundle held in memory; the array must not change while the bundle is open.</summary>
    public static AssetBundle LoadFromMemory(byte[] binary, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return Register(Open(() => BundleArchive.FromBytes(binary), source ?? "(memory)", null));
    }

    /// <summary>Opens a bundle on a readable, seekable stream, which the bundle owns from then on.</summary>
    public static AssetBundle LoadFromStream(Stream stream, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Register(Open(() => BundleArchive.FromStream(stream), source ?? "(stream)", null));
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return new AssetBundleCreateRequest(progress => Open(() => BundleArchive.FromBytes(binary), source ?? "(memory)", progress));
    }

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new AssetBundleCreateRequest(progress => Open(() => BundleArchive.FromStream(stream), source ?? "(stream)", progress));
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (mRegistryLock)
        {
            return [.. mLoaded];
        }
    }

    /// <summary>The open bundle of a name, the latest opened when several are; null when none is.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (mRegistryLock)
        {
            return mLoaded.FindLast(bundle => bundle.Name == name);
        }
    }

    public bool Contains(string name) => mEntries.ContainsKey(name);

    public string[] GetAllAssetNames() => [.. mContents.Entries.Select(entry => entry.Name)];

    /// <summary>
    /// The asset of a name as <paramref name="type"/>, built on first use; null when the bundle has
    /// no such asset or it is of another kind. A damaged asset raises an <see cref="AssetBundleException"/>.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        CheckOpen();
        if (!mEntries.TryGetValue(name, out var entry) || !Serves(entry.Kind, type))
        {
            return null;
        }
        return Convert(Build(entry, type, null), type);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The same as a request; images are decoded on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        CheckOpen();
        if (!mEntries.TryGetValue(name, out var entry) || !Serves(entry.Kind, type))
        {
            return new AssetBundleRequest(this, name, () => null, _ => null);
        }
        return new AssetBundleRequest(this, name, () => Prepare(entry, type), prepared => Convert(Build(entry, type, prepared), type));
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// An asset this bundle's content refers to: found in this bundle, else in the loaded bundles it
    /// depends on; null when none has it. A dependency that is not loaded is named in the error.
    /// </summary>
    public object? FindAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return Lookup(name, type, out var unloaded) ?? (unloaded is null
            ? null
            : throw new AssetBundleException(Name, name, $"may lie in bundle '{unloaded}', which is not loaded"));
    }

    /// <summary>This bundle's asset, else the first loaded dependency's; the first dependency not loaded is told.</summary>
    object? Lookup(string name, Type type, out string? unloadedDependency)
    {
        unloadedDependency = null;
        if (LoadAsset(name, type) is { } own)
        {
            return own;
        }
        foreach (var dependency in mContents.Dependencies)
        {
            var bundle = FindLoaded(dependency);
            if (bundle is null)
            {
                unloadedDependency ??= dependency;
            }
            else if (bundle.LoadAsset(name, type) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Answers the assets a prefab or scene of this bundle names, as <see cref="FindAsset"/> does.</summary>
    public object? ResolveAsset(string name, Type type) => FindAsset(name, type);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects built from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (mIsUnloaded)
        {
            return;
        }
        mIsUnloaded = true;
        lock (mRegistryLock)
        {
            mLoaded.Remove(this);
        }
        mArchive.Dispose();
        if (EngineLoop.Current is not null)
        {
            foreach (var scene in mContents.Entries.Where(entry => entry.Kind == AssetKind.Scene))
            {
                SceneManager.Unregister(scene.Name);
            }
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var loaded in mLoadedObjects.Values)
            {
                if (loaded is EngineObject engineObject)
                {
                    DestroyImmediate(engineObject);
                }
            }
        }
        mLoadedObjects.Clear();
        base.DestroyNow();
    }

    public override string ToString() => Name;

    internal override void DestroyNow() => Unload(false);

    /// <summary>Lists an opened bundle as loaded and makes its scenes loadable; on the main thread.</summary>
    internal static AssetBundle Register(AssetBundle bundle)
    {
        lock (mRegistryLock)
        {
            mLoaded.Add(bundle);
        }
        if (EngineLoop.Current is not null)
        {
            foreach (var scene in bundle.mContents.Entries.Where(entry => entry.Kind == AssetKind.Scene))
            {
                SceneManager.Register(new SceneDescription(scene.Name, target => bundle.BuildScene(scene, target), bundle.Name + "/" + scene.Name));
            }
        }
        return bundle;
    }

    /// <summary>Reads the tables and the table of contents; any damage is an error naming the bundle.</summary>
    internal static AssetBundle Open(Func<BundleArchive> open, string source, Action<float>? progress)
    {
        BundleArchive archive;
        try
        {
            archive = open();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new AssetBundleException(source, null, "not a readable bundle: " + e.Message, e);
        }
        try
        {
            progress?.Invoke(0.5f);
            if (!archive.TryRead(AssetBundleContents.PathKey(AssetBundleContents.CONTENTS_NAME), out var table))
            {
                throw new AssetBundleException(source, null, "the file has no table of contents");
            }
            var contents = AssetBundleContents.Parse(table, source);
            progress?.Invoke(0.9f);
            return new AssetBundle(archive, contents);
        }
        catch (Exception e)
        {
            archive.Dispose();
            if (e is IOException or InvalidDataException)
            {
                throw new AssetBundleException(source, null, "the table of contents cannot be read: " + e.Message, e);
            }
            throw;
        }
    }

    void CheckOpen()
    {
        if (mIsUnloaded)
        {
            throw new InvalidOperationException($"bundle '{Name}' has been unloaded");
        }
    }
}
