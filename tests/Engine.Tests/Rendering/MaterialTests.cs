/*
 * Checks how a material stores its values, copies them and answers for properties that were not
 * set. The tests build materials on the built-in sprite shader and compare what the getters return
 * after values, keywords or textures change. No engine loop or graphics device is set up here,
 * since the tests look at stored state and draw nothing.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    static Shader Tinted => Shader.Find("Sprites/Default")!;

    [Fact]
    public void Unset_properties_read_as_neutral_defaults()
    {
        var material = new Material(Tinted);

        Assert.Equal(Color.White, material.Color);
        Assert.Equal(Vector2.One, material.MainTextureScale);
        Assert.Null(material.MainTexture);
        // An unknown name does not throw: a float reads as 0 and a matrix array as empty.
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Empty(material.GetMatrixArray("_WorldMatrices"));
        Assert.Equal(Shader.QUEUE_TRANSPARENT, material.RenderQueue);
    }

    [Fact]
    public void Copies_are_independent()
    {
        var texture = new Texture2D(2, 2);
        var original = new Material(Tinted);
        original.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        original.MainTexture = texture;
        original.MainTextureOffset = new Vector2(0.25f, 0.5f);
        original.SetMatrixArray("_WorldMatrices", [Matrix4x4.CreateTranslation(1, 2, 3)]);
        original.EnableKeyword("ALPHA_SPLIT");
        original.RenderQueue = 3100;

        // The copy is taken before the changes below, so shared storage for colors, arrays or
        // keywords would show up as red, an identity matrix or a missing keyword.
        var copy = new Material(original);
        original.SetColor("_Tint", Color.Red);
        original.SetMatrixArray("_WorldMatrices", [Matrix4x4.Identity]);
        original.DisableKeyword("ALPHA_SPLIT");

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), copy.GetColor("_Tint"));
        // Independence stops at the values: the texture itself is shared by reference.
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
        // The translation tells the copied matrix from the identity that replaced it in the
        // source.
        Assert.Equal(new Vector3(1, 2, 3), copy.GetMatrixArray("_WorldMatrices")[0].Translation);
        Assert.True(copy.IsKeywordEnabled("ALPHA_SPLIT"));
        Assert.Equal(3100, copy.RenderQueue);
    }

    [Fact]
    public void Properties_are_known_from_the_shader_or_from_values()
    {
        var material = new Material(Tinted);

        Assert.True(material.HasProperty("_MainTex"));
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_LightDir"));
        // The shader does not declare this name, so storing a value is what makes the property
        // known. The ID and the string address the same entry.
        material.SetVector(Shader.PropertyToID("_LightDir"), Vector4.UnitY);
        Assert.True(material.HasProperty("_LightDir"));
        Assert.Equal(Shader.PropertyToID("_LightDir"), Shader.PropertyToID("_LightDir"));
    }

    [Fact]
    public void Destroyed_textures_are_no_longer_returned()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material(Tinted) { MainTexture = texture };

        // The material still had this texture assigned, yet its getter must answer null once the
        // texture is destroyed.
        EngineObject.DestroyImmediate(texture);

        Assert.Null(material.MainTexture);
    }
}
