namespace Quill.FileSystems;

/// <summary>A failure whose message already is the one-sentence reason of the failed update.</summary>
sealed class UpdateFailedException(string reason, Exception? inner = null) : Exception(reason, inner);
