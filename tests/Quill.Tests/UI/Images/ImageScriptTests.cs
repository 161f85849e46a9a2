/*
 * Runs a Lua chunk through the script host to check that scripts can create the image components,
 * set their flags and read the shared materials.
 */
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.UI.Images;

[Collection(GlobalStateCollection.NAME)]
public sealed class ImageScriptTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void Scripts_reach_the_shared_materials_and_drive_the_image_components_by_their_full_names()
    {
        // The image has no sprite, so its material is FastStand although the mask flag is on.
        // rawequal bypasses metamethods, so both reads must give Lua the very same object.
        object?[] r = mScripts.Module.DoString("""
            local go = Engine.GameObject('image')
            go:AddComponent(Engine.UI.RectTransform)
            local image = go:AddComponent(Quill.UI.FastImage)
            image.IsMaskEnabled = true
            image.IsPolygonEnabled = false
            local shown = Engine.GameObject('shown'):AddComponent(Quill.UI.RenderTextureImage)
            shown:SetDirty()
            return Quill.UI.UIMaterialUtility.Stand_AplhaSplit_AutoETC1.Shader.Name, image.IsMaskEnabled, image.IsPolygonEnabled,
                rawequal(image.Material, Quill.UI.UIMaterialUtility.FastStand)
            """);

        Assert.Equal(["Quill/UI/Standard", true, false, true], r);
    }
}
