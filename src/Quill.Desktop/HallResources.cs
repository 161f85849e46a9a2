using System.Text;
using Engine;
using Marlow.Hall;
using Quill.FileSystems;

namespace Quill.Desktop;

/// <summary>The engine's built-in resources that come from the application package.</summary>
static class HallResources
{
    /// <summary>"hall.config" is read from the package's assets, as the platform ships it.</summary>
    public static void Register() => Resources.RegisterFactory(HallConfig.FileName, static () =>
        StreamingAssets.Load(HallConfig.FileName) is { } bytes ? Encoding.UTF8.GetString(bytes) : null);
}
