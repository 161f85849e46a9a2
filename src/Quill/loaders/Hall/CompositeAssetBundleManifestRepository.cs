using System.Text.RegularExpressions;
using Engine;
using Quill.Loaders;
using Quill.Logging;

namespace Marlow.Hall;

/// <summary>
/// The hall's manifests: a uri that starts with a dotted package name and a slash
/// ("com.marlow.xiangqi/board") is described by that package's "manifest.b", any other uri by the
/// hall's. Each manifest is loaded on first request and kept until invalidated; failures are not kept.
/// </summary>
public partial class CompositeAssetBundleManifestRepository : IAssetBundleManifestRepository
{
    static readonly Log mLog = LogManager.GetLogger(typeof(CompositeAssetBundleManifestRepository));
    static readonly Regex mRegex = PackagePattern();

    readonly Dictionary<string, AssetBundleManifest> mPackageManifests = [];
    AssetBundleManifest? mHallManifest;

    public AssetBundleManifest? Get(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var match = mRegex.Match(uri);
        if (!match.Success)
        {
            return mHallManifest ??= AssetBundleManifestRepository.Load(AssetBundleManifestRepository.ManifestFileName);
        }
        var package = match.Result("${package}");
        if (mPackageManifests.TryGetValue(package, out var cached))
        {
            return cached;
        }
        var manifest = AssetBundleManifestRepository.Load(package + "/" + AssetBundleManifestRepository.ManifestFileName);
        if (manifest is not null)
        {
            mPackageManifests[package] = manifest;
            return manifest;
        }
        mLog.ErrorFormat("[CompositeAssetBundleManifestRepository]找不到{0}的资源清单。资源uri={1}", package, uri);
        return null;
    }

    public void Invalidate()
    {
        mHallManifest = null;
        mPackageManifests.Clear();
    }

    /// <summary>
    /// Forgets the manifest of one package. Manifests are kept under the package name as the uri
    /// spells it, so both that spelling and its lower-case form are forgotten.
    /// </summary>
    public void Invalidate(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        mPackageManifests.Remove(package);
        mPackageManifests.Remove(package.ToLowerInvariant());
    }

    [GeneratedRegex(@"^(?<package>(\w+\.)+\w+)/")]
    private static partial Regex PackagePattern();
}
