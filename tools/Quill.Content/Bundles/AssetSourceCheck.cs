using System.Text;
using Engine;
using Quill.Content.Build;

namespace Quill.Content.Bundles;

/// <summary>Checks one bundle source as its kind requires and lists the names it refers to.</summary>
static class AssetSourceCheck
{
    // TrueType, OpenType with CFF outlines, old Apple TrueType, and font collections.
    static readonly uint[] mFontTags = [0x00010000, 0x4F54544F, 0x74727565, 0x74746366];

    public static IReadOnlyList<AssetReference> References(BundleAssetSource asset)
    {
        try
        {
            return Check(asset);
        }
        catch (AssetDescriptionException e)
        {
            throw new ContentBuildException($"'{asset.LogicalPath}' {e.Message}", e);
        }
    }

    static IReadOnlyList<AssetReference> Check(BundleAssetSource asset)
    {
        switch (asset.Kind)
        {
            case AssetKind.Texture:
                if (!ImageCodec.TryDecode(asset.Bytes, out _))
                {
                    throw new ContentBuildException($"cannot read texture '{asset.LogicalPath}': not a PNG or JPEG image");
                }
                return [];
            case AssetKind.Sprite:
                var sprite = SpriteDescription.Parse(asset.Bytes);
                return [new AssetReference("texture", sprite.Texture, typeof(Texture2D))];
            case AssetKind.Material:
                var material = MaterialDescription.Parse(asset.Bytes);
                return
                [
                    new AssetReference("shader", material.Shader, typeof(Shader)),
                    .. material.TextureReferences.Select(r => new AssetReference(r.Field, r.Name, typeof(Texture2D))),
                ];
            case AssetKind.Mesh:
                MeshDescription.Parse(asset.Bytes);
                return [];
            case AssetKind.Data:
                // Built once here, so a misspelt field or a bad value stops the build instead of the first load.
                IncludeShellTypes();
                DataAsset.Create(asset.Bytes, asset.Name);
                return [];
            case AssetKind.Shader:
                var source = Encoding.UTF8.GetString(asset.Bytes);
                if (!source.Contains("VERTEX", StringComparison.Ordinal) || !source.Contains("FRAGMENT", StringComparison.Ordinal))
                {
                    throw new ContentBuildException($"shader '{asset.LogicalPath}' needs a VERTEX and a FRAGMENT section");
                }
                return [];
            case AssetKind.Font:
                if (asset.Bytes.Length < 12 || !mFontTags.Contains(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(asset.Bytes)))
                {
                    throw new ContentBuildException($"cannot read font '{asset.LogicalPath}': not a TrueType or OpenType file");
                }
                return [];
            case AssetKind.Clip:
                return ClipReferences(asset);
            case AssetKind.Prefab or AssetKind.Scene:
                return [.. Document(asset).AssetReferences.Select(r => new AssetReference(r.JsonPath, r.Name, r.Type))];
            default:
                return [];
        }
    }

    /// <summary>Reads a clip as the engine will, each sprite it names standing in as a placeholder to be found in the bundles.</summary>
    static IReadOnlyList<AssetReference> ClipReferences(BundleAssetSource asset)
    {
        var placeholder = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f));
        var sprites = new List<string>();
        try
        {
            AnimationClip.FromJson(Encoding.UTF8.GetString(asset.Bytes), asset.LogicalPath, name =>
            {
                sprites.Add(name);
                return placeholder;
            });
        }
        catch (AnimationDataException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        return [.. sprites.Distinct().Select(name => new AssetReference("sprites", name, typeof(Sprite)))];
    }

    /// <summary>The shell's components and data assets are named in content before anything else of the shell has run.</summary>
    static void IncludeShellTypes() => ComponentTypes.Include(typeof(Quill.Loaders.AssetLoaderPool).Assembly);

    /// <summary>A prefab or scene source read as its document; mistakes become build errors naming the file and the field.</summary>
    public static ObjectDocument Document(BundleAssetSource asset)
    {
        IncludeShellTypes();
        try
        {
            var document = ObjectDocument.Parse(asset.LogicalPath, asset.Bytes);
            var expected = asset.Kind == AssetKind.Prefab ? ObjectDocumentKind.Prefab : ObjectDocumentKind.Scene;
            return document.Kind == expected
                ? document
                : throw new ContentBuildException($"'{asset.LogicalPath}' holds a {document.Kind.ToString().ToLowerInvariant()}, but its name ends as a {expected.ToString().ToLowerInvariant()}'s");
        }
        catch (ObjectDocumentException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
    }
}
