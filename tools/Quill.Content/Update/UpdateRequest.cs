/*
 * Holds the options of one update run and checks them in a fixed order, reporting only the first
 * problem found. The checks look at the local file system and the form of the URL; the server is
 * not contacted.
 */
namespace Quill.Content.Update;

/// <summary>The options of one <c>update</c> run.</summary>
sealed record UpdateRequest(string StoreRoot, string[] IndexNames, string Server, int Parallel, bool Strict, string? LogPath)
{
    /// <summary>What is wrong with the options, in one sentence, or none.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(StoreRoot))
        {
            return "--store must name a directory";
        }
        // A store directory that does not exist yet passes; only an existing file at that path is
        // refused.
        if (File.Exists(StoreRoot))
        {
            return "the store path '" + StoreRoot + "' is a file, not a directory";
        }
        if (IndexNames.Length == 0 || IndexNames.Any(string.IsNullOrWhiteSpace))
        {
            return "an index name is empty: --index takes names such as hall/1.0.0";
        }
        if (!Uri.TryCreate(Server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return "--server must be an http:// or https:// URL, not '" + Server + "'";
        }
        if (Parallel < 1)
        {
            return "--parallel must be 1 or more, not " + Parallel;
        }
        // Null passes as no log path given, and so does a file that already exists; an empty path
        // or an existing directory does not.
        if (LogPath is not null && (LogPath.Length == 0 || Directory.Exists(LogPath)))
        {
            return "--log must name a file, not '" + LogPath + "'";
        }
        return null;
    }
}
