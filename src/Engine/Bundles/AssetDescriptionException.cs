namespace Engine;

/// <summary>A JSON asset description with a bad field; <see cref="Field"/> names it as a path ("properties._Color").</summary>
public sealed class AssetDescriptionException : Exception
{
    public AssetDescriptionException(string field, string message, Exception? inner = null)
        : base($"field \"{field}\": {message}", inner)
    {
        Field = field;
    }

    public string Field { get; }
}
