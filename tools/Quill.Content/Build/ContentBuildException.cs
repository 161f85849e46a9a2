namespace Quill.Content.Build;

/// <summary>A build input that cannot be used; its message is shown to the user as is.</summary>
sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message)
    {
    }

    public ContentBuildException(string message, Exception inner) : base(message, inner)
    {
    }
}
