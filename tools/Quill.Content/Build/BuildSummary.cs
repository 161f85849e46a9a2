namespace Quill.Content.Build;

/// <summary>What a build did: content files read, bundles built (the manifest bundle counted), distinct objects the index needs, how many were new, their bytes.</summary>
sealed record BuildSummary(int Files, int Bundles, int Objects, int NewObjects, long Bytes, int PackageEntries, TimeSpan Elapsed);
