namespace Quill.Content.Build;

/// <summary>What a build did: content files read, distinct objects the index needs, how many were new, their bytes.</summary>
sealed record BuildSummary(int Files, int Objects, int NewObjects, long Bytes, int PackageEntries, TimeSpan Elapsed);
