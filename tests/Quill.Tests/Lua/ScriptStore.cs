/*
 * Writes each script as an object, indexes it by the hash of its path, and mounts the resulting
 * version for use as FileSystem.Default.
 */
using System.Security.Cryptography;
using System.Text;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.Lua;

/// <summary>A content store under the sandbox's persistent directory holding script files, mounted as one version.</summary>
static class ScriptStore
{
    public static FileSystem Create(params (string Path, string Text)[] files)
    {
        var store = new FileSystem(null);
        var entries = new List<IndexEntry>();
        foreach (var (path, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            store.WriteObject(new MemoryStream(bytes));
            // The SHA-1 is taken from the very bytes stored, so entry and object agree when Mount
            // checks them.
            entries.Add(new IndexEntry(SHA1.HashData(bytes), XXHash64.Hash(path), (uint)bytes.Length, IndexEntryType.Plain));
        }
        var index = new MemoryStream();
        new IndexFile(entries).Write(index);
        // Writing left the position at the end; WriteIndex would find nothing to read there.
        index.Position = 0;
        store.WriteIndex("hall/test", index, overwrite: true);
        store.Mount("hall/test", check: true);
        return store;
    }
}
