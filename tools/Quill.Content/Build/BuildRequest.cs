namespace Quill.Content.Build;

/// <summary>What one build is asked to do.</summary>
sealed record BuildRequest(string ContentDirectory, string StoreRoot, string IndexName, string? PackagePath, string? ManifestPath);
