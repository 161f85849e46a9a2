namespace Quill.Tests.Support;

/// <summary>
/// Tests that point the process-wide application paths, package and configuration somewhere else.
/// They run alone, after the parallel tests, so no other test sees their state.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string NAME = "Global state";
}
