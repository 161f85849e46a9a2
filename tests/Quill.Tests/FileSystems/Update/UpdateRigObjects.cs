using System.Security.Cryptography;

namespace Quill.Tests.FileSystems.Update;

/// <summary>The "objects" directory of a store root, as files on disk.</summary>
sealed class UpdateRigObjects(string storeRoot)
{
    /// <summary>Every object file hashes to its name.</summary>
    public void AssertIntact()
    {
        var objects = storeRoot + "/objects";
        if (!Directory.Exists(objects))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(objects, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(objects, file).Replace('\\', '/').Replace("/", "", StringComparison.Ordinal);
            Assert.Equal(name, Convert.ToHexStringLower(SHA1.HashData(File.ReadAllBytes(file))));
        }
    }
}
