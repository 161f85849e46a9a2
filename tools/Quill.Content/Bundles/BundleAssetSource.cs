using Engine;

namespace Quill.Content.Bundles;

/// <summary>One file of a bundle folder: the bundle it belongs to, its asset name and kind, and where it lies.</summary>
sealed record BundleAssetSource(string Bundle, string Name, AssetKind Kind, string LogicalPath, byte[] Bytes)
{
    // Longest suffixes first: "coin.sprite.json" is a sprite, not a text.
    static readonly (string Suffix, AssetKind Kind)[] mSuffixes =
    [
        (".sprite.json", AssetKind.Sprite),
        (".mat.json", AssetKind.Material),
        (".mesh.json", AssetKind.Mesh),
        (".asset.json", AssetKind.Data),
        (".prefab.json", AssetKind.Prefab),
        (".scene.json", AssetKind.Scene),
        (".clip.json", AssetKind.Clip),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".shader", AssetKind.Shader),
        (".glsl", AssetKind.Shader),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".txt", AssetKind.Text),
        (".json", AssetKind.Text),
        (".lua", AssetKind.Text),
        (".xml", AssetKind.Text),
        (".csv", AssetKind.Text),
        (".bytes", AssetKind.Bytes),
    ];

    /// <summary>The asset name (the path inside the bundle folder without its kind suffix) and kind of a file.</summary>
    public static (string Name, AssetKind Kind) Classify(string pathInBundle)
    {
        foreach (var (suffix, kind) in mSuffixes)
        {
            if (pathInBundle.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && pathInBundle.Length > suffix.Length)
            {
                return (pathInBundle[..^suffix.Length], kind);
            }
        }
        var slash = pathInBundle.LastIndexOf('/');
        var dot = pathInBundle.LastIndexOf('.');
        return (dot > slash + 1 ? pathInBundle[..dot] : pathInBundle, AssetKind.Bytes);
    }
}
