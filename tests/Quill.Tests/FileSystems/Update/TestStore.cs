using Quill.FileSystems;

namespace Quill.Tests.FileSystems.Update;

/// <summary>A store whose temporary directory is its own, so tests never share staging files.</summary>
sealed class TestStore(string root, string tempPath) : FileSystem(root)
{
    public override string GetTempPath(string? relative) => relative is null ? tempPath : tempPath + "/" + relative;
}
