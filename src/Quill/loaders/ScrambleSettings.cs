using System.Text;
using System.Text.Json;

namespace Quill.Security;

/// <summary>
/// The key and offset content is scrambled with. They belong to the content packing, so they are
/// read from its settings file ("scramble.json", shipped inside the shell) rather than written
/// into code; whatever scrambles content must use the same values.
/// </summary>
public sealed class ScrambleSettings
{
    public const int KEY_LENGTH = 5;
    const string RESOURCE_NAME = "Quill.loaders.scramble.json";

    static ScrambleSettings? mDefault;

    public ScrambleSettings(string key, byte offset)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KEY_LENGTH || !key.All(char.IsAsciiLetter))
        {
            throw new ArgumentException($"The scrambling key must be {KEY_LENGTH} ASCII letters.", nameof(key));
        }
        Key = Encoding.ASCII.GetBytes(key);
        Offset = offset;
    }

    /// <summary>The settings shipped with the shell.</summary>
    public static ScrambleSettings Default => mDefault ??= Load();

    /// <summary>The ASCII codes of the key word.</summary>
    public IReadOnlyList<byte> Key { get; }

    public byte Offset { get; }

    /// <summary>Reads settings written as {"key": "word", "offset": n}.</summary>
    public static ScrambleSettings Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        return new ScrambleSettings(root.GetProperty("key").GetString() ?? string.Empty, root.GetProperty("offset").GetByte());
    }

    static ScrambleSettings Load()
    {
        using var stream = typeof(ScrambleSettings).Assembly.GetManifestResourceStream(RESOURCE_NAME)
            ?? throw new InvalidOperationException($"The shell carries no \"{RESOURCE_NAME}\".");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd());
    }
}
