using Quill.Content.Build;
using Quill.Content.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>A content folder of bundle sources in a temporary directory, built by the content tool's bundle builder.</summary>
sealed class BundleSources : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "quill-bundle-tests", Guid.NewGuid().ToString("N"));

    public BundleSources(string packageFolder = "hall")
    {
        Content = Path.Combine(mRoot, packageFolder);
        Directory.CreateDirectory(Content);
    }

    public string Content { get; }

    /// <summary>A solid PNG of the size, its bottom-left pixel red so orientation shows.</summary>
    public static byte[] Png(int width, int height, Color32 fill)
    {
        var pixels = Enumerable.Repeat(fill, width * height).ToArray();
        pixels[0] = new Color32(255, 0, 0, 255);
        return ImageCodec.EncodePng(width, height, pixels);
    }

    public BundleSources With(string path, string text) => With(path, System.Text.Encoding.UTF8.GetBytes(text));

    public BundleSources With(string path, byte[] bytes)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Every built bundle by its store path ("assetbundles/ui").</summary>
    public Dictionary<string, byte[]> Build()
    {
        var files = Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories)
            .Select(full => new ContentFile(Path.GetRelativePath(Content, full).Replace('\\', '/'), full))
            .OrderBy(file => file.LogicalPath, StringComparer.Ordinal);
        return new BundleBuilder(Path.GetFileName(Content)).Build(files).ToDictionary(b => b.StorePath, b => b.Bytes);
    }

    public void Dispose() => Directory.Delete(mRoot, recursive: true);
}
