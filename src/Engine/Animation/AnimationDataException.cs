namespace Engine;

/// <summary>Animation data (a clip or controller file) that cannot be read; the message names the file and the field.</summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string fileName, string field, string problem)
        : base($"{fileName}: {(field.Length == 0 ? "(top level)" : field)}: {problem}")
    {
        FileName = fileName;
        Field = field;
        Problem = problem;
    }

    public AnimationDataException(string fileName, string field, string problem, Exception inner)
        : base($"{fileName}: {(field.Length == 0 ? "(top level)" : field)}: {problem}", inner)
    {
        FileName = fileName;
        Field = field;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>What is wrong, without the file and the field.</summary>
    public string Problem { get; }

    /// <summary>The path of the field at fault, as "layers[0].transitions[2].to".</summary>
    public string Field { get; }
}
