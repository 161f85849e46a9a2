namespace Engine;

/// <summary>A prefab or scene document that cannot be read or built; names the file and the JSON path of the fault.</summary>
public sealed class ObjectDocumentException : Exception
{
    public ObjectDocumentException(string fileName, string jsonPath, string problem, Exception? inner = null)
        : base($"{fileName}: {jsonPath}: {problem}", inner)
    {
        FileName = fileName;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>Where the fault is, as a JSON path ("$.prefab.children[0].components[1].Color").</summary>
    public string JsonPath { get; }

    /// <summary>The fault itself, without the file and the path.</summary>
    public string Problem { get; }
}
