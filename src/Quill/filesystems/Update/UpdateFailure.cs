/*
 * Turns the exceptions a run ends with into the text kept as its reason. CauseOf sorts an error
 * into a cause, asking about the disk first and then walking the inner exceptions; the cause picks
 * the sentence, and the catch-all case quotes the message that Innermost reaches. No state is
 * kept, so download tasks may call in at the same time.
 */
using System.Globalization;
using Quill.Http;

namespace Quill.FileSystems;

/// <summary>
/// Says in one sentence why an update failed, from the errors its transfers ended with: a full disk,
/// a server that cannot be reached, a file the server does not have, or whatever else happened.
/// </summary>
static class UpdateFailure
{
    /// <summary>
    /// Declaration order is the ranking: ForObjects takes the smallest value, so moving or
    /// inserting a member changes which cause is reported.
    /// </summary>
    enum Cause
    {
        DiskFull,
        Unreachable,
        NotFound,
        Other,
    }

    public static string ForIndex(string indexName, string server, string storeRoot, Exception error) => CauseOf(error) switch
    {
        Cause.DiskFull => $"the disk is full: index '{indexName}' could not be stored in {storeRoot}",
        Cause.Unreachable => $"the resource server {server} could not be reached",
        Cause.NotFound => $"index '{indexName}' was not found on the resource server {server}",
        _ => $"index '{indexName}' could not be downloaded: {Innermost(error).Message}",
    };

    /// <summary>The reason for <paramref name="errors"/>, the failed ones of <paramref name="count"/> object transfers; the gravest cause speaks.</summary>
    public static string ForObjects(IReadOnlyList<Exception> errors, int count, string server, string storeRoot)
    {
        var causes = errors.Select(e => (Error: e, Cause: CauseOf(e))).ToList();
        // The first error of the lowest cause wins, and only errors sharing that cause are
        // counted: one full disk and two 404s among 10 transfers give "1 of 10 objects". An empty
        // list would throw here, so there must be at least one error.
        var (error, cause) = causes.MinBy(c => c.Cause);
        var failed = causes.Count(c => c.Cause == cause);
        var objects = string.Format(CultureInfo.InvariantCulture, "{0} of {1} objects", failed, count);
        return cause switch
        {
            Cause.DiskFull => $"the disk is full: {objects} could not be stored in {storeRoot}",
            Cause.Unreachable => $"the resource server {server} could not be reached",
            Cause.NotFound => $"{objects} were not found on the resource server {server}",
            _ => $"{objects} could not be downloaded: {Innermost(error).Message}",
        };
    }

    public static string ForVerification(int failed) => failed == 1
        ? "verification failed for 1 object"
        : string.Format(CultureInfo.InvariantCulture, "verification failed for {0} objects", failed);

    public static string ForTimeout(int milliseconds) =>
        string.Format(CultureInfo.InvariantCulture, "the index files were not ready within {0} ms", milliseconds);

    public const string STOPPED = "the update was stopped";

    public static string ForOther(Exception error) => "the update failed: " + Innermost(error).Message;

    static Cause CauseOf(Exception error)
    {
        if (DiskSync.IsDiskFull(error))
        {
            return Cause.DiskFull;
        }
        for (var e = error; e != null; e = e.InnerException)
        {
            // The outermost transfer exception ends the walk, even when it maps to Other, as a
            // status of 500 does.
            if (e is HttpTransferException transfer)
            {
                return transfer.Kind switch
                {
                    HttpFailureKind.ConnectFailure => Cause.Unreachable,
                    HttpFailureKind.ProtocolError when transfer.StatusCode == 404 => Cause.NotFound,
                    _ => Cause.Other,
                };
            }
        }
        return Cause.Other;
    }

    /// <summary>The error inside single-error aggregates.</summary>
    static Exception Innermost(Exception error)
    {
        var e = error;
        // Stops at an aggregate of several errors and does not look into the inner exception of
        // other types.
        while (e is AggregateException { InnerExceptions.Count: 1 } aggregate)
        {
            e = aggregate.InnerExceptions[0];
        }
        return e;
    }
}
