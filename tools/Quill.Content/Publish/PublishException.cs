namespace Quill.Content.Publish;

/// <summary>A publish input that cannot be used; its message is shown to the user as is.</summary>
sealed class PublishException : Exception
{
    public PublishException(string message) : base(message)
    {
    }

    public PublishException(string message, Exception inner) : base(message, inner)
    {
    }
}
