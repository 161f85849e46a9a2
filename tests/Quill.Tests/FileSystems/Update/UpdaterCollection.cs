namespace Quill.Tests.FileSystems.Update;

/// <summary>
/// Tests that run updaters. Updaters share a process-wide limit of two working at a time and one
/// queue, so these tests run one after another (beside the other collections).
/// </summary>
[CollectionDefinition(NAME)]
public sealed class UpdaterCollection
{
    public const string NAME = "Updaters";
}
