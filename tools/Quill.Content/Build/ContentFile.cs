namespace Quill.Content.Build;

/// <summary>One file of the content directory: its logical path ("/" separated) and where it lies.</summary>
sealed record ContentFile(string LogicalPath, string FullPath);
