namespace Quill.FileSystems;

/// <summary>A version manifest: a counted list of objects, shared by the content tooling and the program.</summary>
public sealed class ManifestInfo
{
    // The count comes from outside; the list grows with what is actually read, never from the count alone.
    const int MAX_INITIAL_CAPACITY = 4096;

    public ObjectInfo[] Objects { get; set; } = [];

    public static ManifestInfo Load(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadUInt32();
        var objects = new List<ObjectInfo>((int)Math.Min(count, MAX_INITIAL_CAPACITY));
        for (var i = 0u; i < count; i++)
        {
            objects.Add(ObjectInfo.Load(reader));
        }
        return new ManifestInfo { Objects = [.. objects] };
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write((uint)Objects.Length);
        foreach (var item in Objects)
        {
            item.Write(writer);
        }
    }
}
