namespace Quill;

/// <summary>What anyone polling a load sees of it.</summary>
public interface IAssetLoader
{
    string? Error { get; }

    bool IsDone { get; }

    float Progress { get; }

    object? Result { get; }

    string Uri { get; }

    void Start();
}
