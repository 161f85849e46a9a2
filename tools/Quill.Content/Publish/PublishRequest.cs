namespace Quill.Content.Publish;

/// <summary>One version to publish: an index of a content store, written into a resource-server tree.</summary>
/// <param name="StoreRoot">Root of the content store (its "indexes" and "objects"), such as the one `build` wrote.</param>
/// <param name="IndexName">Index name of the version, a relative path such as "hall/1.0.0".</param>
/// <param name="OutputDirectory">Root of the served tree; "bfs/indexes" and "bfs/objects" go below it.</param>
sealed record PublishRequest(string StoreRoot, string IndexName, string OutputDirectory);
