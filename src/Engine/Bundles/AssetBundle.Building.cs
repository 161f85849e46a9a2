/*
 * Turns the stored blocks of a bundle into engine objects. A load runs in two steps: Prepare reads
 * the block and decodes a texture's image, then Build makes the object and keeps it in
 * mLoadedObjects. An asynchronous load hands Build the prepared data, while a direct one passes
 * null and Build calls Prepare itself. References inside an asset go through Lookup, which loads
 * the named asset from this bundle or a loaded dependency and so comes back to Build. Scenes take
 * a path of their own: BuildScene parses the block on each call and caches nothing.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

public sealed partial class AssetBundle
{
    // Textures also serve as whole-texture sprites, cached beside the texture under this suffix.
    const string SPRITE_SUFFIX = "\0sprite";

    // One-bit images inflate at most 1032 bytes per stored byte, 8 pixels each.
    const long MAX_PIXELS_PER_BYTE = 8256;

    // Prefabs also serve as their JSON text.
    const string TEXT_SUFFIX = "\0text";

    /// <summary>The type an asset of each kind is built as.</summary>
    static Type BuiltType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Prefab => typeof(GameObject),
        AssetKind.Clip => typeof(AnimationClip),
        _ => typeof(TextAsset),
    };

    /// <summary>Whether an asset of the kind can be loaded as <paramref name="type"/>.</summary>
    public static bool Serves(AssetKind kind, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Data runs the check both ways: the concrete class is known only after building, so a
        // request for a class derived from DataAsset is let through here, and Convert gives null
        // if the built object is not of that class.
        var built = BuiltType(kind);
        return type.IsAssignableFrom(built)
            || (kind == AssetKind.Data && built.IsAssignableFrom(type))
            || (kind == AssetKind.Texture && type == typeof(Sprite))
            || (built == typeof(TextAsset) && (type == typeof(byte[]) || type == typeof(string)))
            || (kind == AssetKind.Prefab && type == typeof(TextAsset));
    }

    /// <summary>
    /// The byte[] and string cases come first because a TextAsset is an instance of neither and
    /// would otherwise end as null. A mismatch gives null, not an exception.
    /// </summary>
    static object? Convert(object built, Type type) => built switch
    {
        TextAsset text when type == typeof(byte[]) => text.Bytes,
        TextAsset text when type == typeof(string) => text.Text,
        _ => type.IsInstanceOfType(built) ? built : null,
    };

    /// <summary>The part of a load that may run on a worker thread: reading the block, decoding an image.</summary>
    object Prepare(AssetBundleEntry entry, Type type)
    {
        // Build relies on the two shapes returned here: a DecodedImage for a texture, the raw
        // bytes for every other kind.
        var content = Read(entry);
        return entry.Kind == AssetKind.Texture ? Decode(entry, content) : content;
    }

    /// <summary>Builds (or finds already built) the object of an entry, on the main thread.</summary>
    object Build(AssetBundleEntry entry, Type type, object? prepared)
    {
        var asSprite = entry.Kind == AssetKind.Texture && type == typeof(Sprite);
        var asText = entry.Kind == AssetKind.Prefab && type == typeof(TextAsset);
        // One entry can have two cached objects. Loading texture "a" as a Sprite stores the sprite
        // under "a" plus the suffix and, through the nested Build, the texture under plain "a".
        var key = asSprite ? entry.Name + SPRITE_SUFFIX : asText ? entry.Name + TEXT_SUFFIX : entry.Name;
        // On a hit the prepared data is dropped, so two requests for one asset that overlap still
        // end with the same object.
        if (mLoadedObjects.TryGetValue(key, out var loaded))
        {
            return loaded;
        }
        object built;
        try
        {
            // The nested call asks for Texture2D, so it takes the plain key and recurses only
            // once; the prepared image is passed along to avoid decoding it again.
            built = asSprite ? WholeSprite((Texture2D)Build(entry, typeof(Texture2D), prepared), entry.Name)
                : asText ? new TextAsset(entry.Name, ((ReadOnlyMemory<byte>)(prepared ?? Prepare(entry, type))).ToArray())
                : BuildKind(entry, prepared ?? Prepare(entry, type));
        }
        catch (ObjectDocumentException e)
        {
            // Parsers do not know which bundle they serve, so their errors are wrapped here with
            // the bundle and asset names.
            throw new AssetBundleException(Name, entry.Name, e.Message, e);
        }
        catch (AssetDescriptionException e)
        {
            throw new AssetBundleException(Name, entry.Name, e.Message, e);
        }
        catch (AnimationDataException e)
        {
            throw new AssetBundleException(Name, entry.Name, e.Message, e);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new AssetBundleException(Name, entry.Name, "its block cannot be read: " + e.Message, e);
        }
        // Reached only when building succeeded, so a failed asset is tried afresh on the next
        // load.
        mLoadedObjects[key] = built;
        return built;
    }

    object BuildKind(AssetBundleEntry entry, object prepared)
    {
        // Textures are finished here, which is why the switch below has no case for them.
        if (prepared is DecodedImage image)
        {
            return new Texture2D(image) { Name = entry.Name };
        }
        var content = (ReadOnlyMemory<byte>)prepared;
        switch (entry.Kind)
        {
            case AssetKind.Sprite:
                var sprite = SpriteDescription.Parse(content);
                return sprite.Create(Reference<Texture2D>(sprite.Texture, "texture", "texture"), entry.Name);
            case AssetKind.Material:
                var material = MaterialDescription.Parse(content);
                // A shader from the bundle or its dependencies wins over one Shader.Find knows.
                // When both fail, Reference repeats the lookup to raise the error that names a
                // dependency not loaded.
                var shader = Lookup(material.Shader, typeof(Shader), out _) as Shader ?? Shader.Find(material.Shader)
                    ?? Reference<Shader>(material.Shader, "shader", "shader (nor a built-in one)");
                return material.Create(shader, entry.Name, (name, field) => Reference<Texture2D>(name, field, "texture"));
            case AssetKind.Shader:
                try
                {
                    return Shader.Register(entry.Name, System.Text.Encoding.UTF8.GetString(content.Span));
                }
                catch (ArgumentException e)
                {
                    // Rethrown as a description error so that the catch in Build adds the bundle
                    // and asset names.
                    throw new AssetDescriptionException("(document)", e.Message, e);
                }
            case AssetKind.Font:
                try
                {
                    return Font.FromFile(entry.Name, content.ToArray());
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    throw new AssetDescriptionException("(document)", "not a usable font: " + e.Message, e);
                }
            case AssetKind.Mesh:
                return MeshDescription.Parse(content).Create(entry.Name);
            case AssetKind.Data:
                return DataAsset.Create(content, entry.Name);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(content);
            case AssetKind.Prefab:
                // The bundle passes itself as the resolver, so assets the prefab names are found
                // through ResolveAsset.
                return ObjectDocument.Parse(entry.Name, content).CreateTemplate(this);
            case AssetKind.Clip:
                // Unlike Reference, this lookup answers null for a sprite it cannot find and
                // raises no error of its own.
                return AnimationClip.FromJson(System.Text.Encoding.UTF8.GetString(content.Span), entry.Name,
                    name => Lookup(name, typeof(Sprite), out _) as Sprite);
            default:
                // Kinds without a case, scenes among them, are served as their raw bytes.
                return new TextAsset(entry.Name, content.ToArray());
        }
    }

    /// <summary>Builds a scene of this bundle into <paramref name="target"/>; the bundle must still be open.</summary>
    void BuildScene(AssetBundleEntry entry, Scene target)
    {
        // SceneManager holds a delegate to this method, which can be called after Unload has
        // disposed the archive.
        CheckOpen();
        ObjectDocument document;
        try
        {
            document = ObjectDocument.Parse(entry.Name, Read(entry));
        }
        catch (ObjectDocumentException e)
        {
            throw new AssetBundleException(Name, entry.Name, e.Message, e);
        }
        document.CreateSceneDescription(entry.Name, this).Build(target);
    }

    /// <summary>An asset a description refers to, or a field error that tells where it might have been.</summary>
    T Reference<T>(string name, string field, string what) where T : class =>
        Lookup(name, typeof(T), out var unloaded) as T ?? throw new AssetDescriptionException(field, unloaded is null
            ? $"no {what} named \"{name}\" in the bundle or its dependencies"
            : $"no {what} named \"{name}\" in the bundle; it may lie in bundle '{unloaded}', which is not loaded");

    ReadOnlyMemory<byte> Read(AssetBundleEntry entry)
    {
        try
        {
            return mArchive.TryRead(AssetBundleContents.PathKey(entry.Name), out var content)
                ? content
                : throw new AssetBundleException(Name, entry.Name, "its block is missing");
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new AssetBundleException(Name, entry.Name, "its block cannot be read: " + e.Message, e);
        }
    }

    DecodedImage Decode(AssetBundleEntry entry, ReadOnlyMemory<byte> content)
    {
        // A damaged header could ask for any size; no image packs more pixels per stored byte than this.
        var size = ImageSize(content, out var fits);
        if (!fits)
        {
            throw new AssetBundleException(Name, entry.Name, "a PNG chunk runs past the end of the image");
        }
        // For example, a 100-byte file may claim up to 825,600 pixels; a header saying 1000 x 1000
        // is refused before the decoder allocates anything.
        if (size is { } pixels && pixels > content.Length * MAX_PIXELS_PER_BYTE)
        {
            throw new AssetBundleException(Name, entry.Name, $"the image claims {pixels} pixels, more than its {content.Length} bytes can hold");
        }
        // A null size means no usable header was found, so the decoder is not even tried.
        return size is not null && ImageCodec.TryDecode(content.Span, out var image)
            ? image
            : throw new AssetBundleException(Name, entry.Name, "not a PNG or JPEG image");
    }

    /// <summary>
    /// The pixel count an image's header claims, or null when it has none. A PNG's size is read
    /// from its header chunk, and <paramref name="fits"/> is false when a chunk's length runs past
    /// the end (the decoder would allocate what the length claims); other formats ask the decoder.
    /// </summary>
    static long? ImageSize(ReadOnlyMemory<byte> content, out bool fits)
    {
        fits = true;
        var data = content.Span;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.StartsWith(signature))
        {
            fits = PngChunksFit(data, signature.Length);
            // 24 bytes cover the 8-byte signature, the first chunk's length and type (4 each), and
            // the width at 16 and height at 20. That first chunk must be IHDR.
            return data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)
                ? null
                : (long)BinaryPrimitives.ReadUInt32BigEndian(data[16..]) * BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        }
        try
        {
            using var stream = new MemoryStream(content.ToArray(), writable: false);
            return StbImageSharp.ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } info ? (long)info.Width * info.Height : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException)
        {
            // Content the library cannot recognise counts as having no size, which Decode reports
            // as not an image.
            return null;
        }
    }

    static bool PngChunksFit(ReadOnlySpan<byte> data, long position)
    {
        while (position + 8 <= data.Length)
        {
            // A chunk is its data plus 12 bytes: length, type and checksum. A 13-byte IHDR at
            // position 8 thus ends at 33. Positions are long because a claimed length can exceed
            // an int.
            var end = position + 12 + BinaryPrimitives.ReadUInt32BigEndian(data[(int)position..]);
            if (end > data.Length)
            {
                return false;
            }
            if (data.Slice((int)position + 4, 4).SequenceEqual("IEND"u8))
            {
                return true;
            }
            position = end;
        }
        // Fewer than 8 bytes remain and no IEND was met; no length overran, so judging the rest is
        // left to the decoder.
        return true;
    }

    static Sprite WholeSprite(Texture2D texture, string name)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
        // The sprite bears the plain asset name; the suffix stays within the cache key.
        sprite.Name = name;
        return sprite;
    }
}
