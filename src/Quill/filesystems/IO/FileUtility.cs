/*
 * Creates, copies, deletes and hides directories on the local file system, creating missing target
 * directories before a copy. Nothing is rolled back: an exception partway through a copy or delete
 * leaves the work done so far.
 */
namespace Quill.Utilities;

/// <summary>Directory and file operations shared by the store and its neighbours.</summary>
public static class FileUtility
{
    public static void EnsureDirectory(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void EnsureParentDirectory(string path)
    {
        var directory = Path.GetDirectoryName(path);
        // The parent is empty for a bare name such as "a.txt" and null for a root; neither leaves
        // anything to create.
        if (!string.IsNullOrEmpty(directory))
        {
            EnsureDirectory(directory);
        }
    }

    public static bool DirectoryExists(string dir) => Directory.Exists(dir);

    public static void CopyFile(string src, string dst, bool overwrite)
    {
        EnsureParentDirectory(dst);
        File.Copy(src, dst, overwrite);
    }

    /// <summary>
    /// With overwrite false, a file already at the destination throws, and files copied before it
    /// stay. Without copySubDirectories, only the top level's files are copied.
    /// </summary>
    public static void CopyDirectory(string srcDir, string destDir, bool copySubDirectories, bool overwrite)
    {
        var source = new DirectoryInfo(srcDir);
        if (!source.Exists)
        {
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + srcDir);
        }
        EnsureDirectory(destDir);
        foreach (var file in source.GetFiles())
        {
            file.CopyTo(Path.Combine(destDir, file.Name), overwrite);
        }
        if (copySubDirectories)
        {
            foreach (var sub in source.GetDirectories())
            {
                CopyDirectory(sub.FullName, Path.Combine(destDir, sub.Name), copySubDirectories: true, overwrite);
            }
        }
    }

    /// <summary>
    /// A missing directory counts as already deleted.
    /// </summary>
    public static void DeleteDirectory(string directory)
    {
        var root = new DirectoryInfo(directory);
        if (!root.Exists)
        {
            return;
        }
        root.Attributes &= ~FileAttributes.ReadOnly;
        // Windows refuses to delete read-only files, so the flag is cleared throughout the tree
        // before the recursive delete.
        foreach (var info in root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            info.Attributes &= ~FileAttributes.ReadOnly;
        }
        root.Delete(recursive: true);
    }

    public static void HideDirectory(string dir)
    {
        var info = new DirectoryInfo(dir);
        info.Attributes |= FileAttributes.Hidden;
    }

    public static void NoHideDirecotory(string dir)
    {
        var info = new DirectoryInfo(dir);
        // Masks out one bit, so other attributes such as ReadOnly survive.
        info.Attributes &= ~FileAttributes.Hidden;
    }
}
