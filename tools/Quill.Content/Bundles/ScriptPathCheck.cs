using Engine;
using Quill.Content.Build;
using Quill.LuaExtensions;

namespace Quill.Content.Bundles;

/// <summary>
/// Refuses script behaviours in the hall's prefabs and scenes whose script path names no module of the
/// content: the mistake would otherwise show only when the screen opens. Game packages are left alone,
/// since their behaviours may require modules of the hall.
/// </summary>
static class ScriptPathCheck
{
    public static void Check(IEnumerable<BundleAssetSource> documents, IEnumerable<ContentFile> files)
    {
        var scripts = files.Select(file => file.LogicalPath).Where(path => !BundleBuilder.IsSource(path)).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in documents)
        {
            var document = AssetSourceCheck.Document(asset);
            foreach (var value in document.ValuesOf(typeof(LuaBehaviour), nameof(LuaBehaviour.LuaFilePath)))
            {
                // The game view, not the hall, serves the modules of game behaviours.
                if (value.ComponentType.IsAssignableTo(typeof(GameLuaBehaviour)) || value.Value is not string { Length: > 0 } module)
                {
                    continue;
                }
                var file = module.Replace('.', '/');
                if (!scripts.Contains(file + ".lua") && !scripts.Contains(file + "/init.lua"))
                {
                    throw new ContentBuildException(
                        $"{document.FileName}: {value.JsonPath}: no script module '{module}' in the content (neither {file}.lua nor {file}/init.lua)");
                }
            }
        }
    }
}
