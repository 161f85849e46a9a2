using System.Text;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

/// <summary>
/// A headless engine with the loader pool running and a content store built by the content tool:
/// "base" (a texture), "ui" (a material on it and a text) and "scenes" (two scene documents), and a plain file "data/rules.txt".
/// </summary>
sealed class LoaderSandbox : IDisposable
{
    static readonly (string, byte[])[] mHall =
    [
        ("main.lua", Encoding.UTF8.GetBytes("return {}")),
        ("bundles/base/coin.png", BundleStore.Png(10)),
        ("bundles/ui/frame.mat.json", Encoding.UTF8.GetBytes("""{"shader":"Unlit/Texture","properties":{"_MainTex":"coin"}}""")),
        ("bundles/ui/hello.txt", Encoding.UTF8.GetBytes("你好")),
        ("bundles/scenes/lobby.scene.json", Encoding.UTF8.GetBytes("""{"scene":[{"name":"Lobby","children":[{"name":"Table"}]}]}""")),
        ("bundles/scenes/room.scene.json", Encoding.UTF8.GetBytes("""{"scene":[{"name":"Room"}]}""")),
        ("data/rules.txt", Encoding.UTF8.GetBytes("rules")),
    ];

    public LoaderSandbox()
    {
        AssetLoaderPool.Reset();
        Host = new HostSandbox();
        Console = new ConsoleCapture();
        AssetLoaderPool.Initialize();
        Host.Step();
        Store = new BundleStore();
        Store.Build("hall", mHall);
        AssetBundleLoader.ManifestRepository = new AssetBundleManifestRepository();
    }

    public HostSandbox Host { get; }

    public ConsoleCapture Console { get; }

    public BundleStore Store { get; }

    public void StepUntilDone(AssetLoaderBase loader) => Host.StepUntil(() => loader.IsDone, loader.Uri);

    public void Dispose()
    {
        AssetLoaderPool.UnloadAll();
        Store.Dispose();
        Console.Dispose();
        Host.Dispose();
        AssetLoaderPool.Reset();
        AssetBundleLoader.ManifestRepository = new AssetBundleManifestRepository();
    }
}
