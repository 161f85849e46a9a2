namespace Quill.Loaders;

/// <summary>Whether a loader completes inside its <c>Start</c> call or on a later frame.</summary>
public enum LoadAssetMode
{
    Sync = 0,
    Async = 1,
}
