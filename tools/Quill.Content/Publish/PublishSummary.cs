namespace Quill.Content.Publish;

/// <summary>What a publish did.</summary>
/// <param name="Objects">Objects the version needs: its index object and every object the index lists.</param>
/// <param name="Copied">Objects the tree lacked and that were copied.</param>
/// <param name="CopiedBytes">Bytes copied.</param>
sealed record PublishSummary(int Objects, int Copied, long CopiedBytes, TimeSpan Elapsed);
