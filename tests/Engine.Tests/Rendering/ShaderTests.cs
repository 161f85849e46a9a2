/*
 * Checks the shader registry and how a stage's source text is put together. Find looks a shader up
 * by name, Register takes a source that serves both stages through VERTEX and FRAGMENT blocks, and
 * StageSource adds the defines that pick the stage and switch keywords on.
 */
namespace Engine.Tests.Rendering;

public sealed class ShaderTests
{
    [Theory]
    [InlineData("Unlit/Texture")]
    [InlineData("Sprites/Default")]
    [InlineData("UI/Default")]
    public void BuiltinShaders_are_found_by_name(string name)
    {
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
        Assert.True(shader.HasUniform("_MainTex"));
    }

    [Fact]
    public void Unknown_shaders_are_null() => Assert.Null(Shader.Find("Hidden/Quill/SimpleBlur-missing"));

    [Fact]
    public void Keywords_become_defines_after_the_version_line()
    {
        // GLSL wants the version line ahead of other code, so defines go right after it: the stage
        // first, then the keywords in the given order.
        var shader = Shader.Register("Test/Defines", "#version 330\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nuniform mat4 _M[8];\nvoid main() {}\n#endif\n");

        var fragment = shader.StageSource(false, ["ALPHA_SPLIT", "ETC1"]);

        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define ALPHA_SPLIT\n#define ETC1\n", fragment);
        Assert.Contains("#define VERTEX\n", shader.StageSource(true, []));
        // The array size is read from the declaration, so _M[8] reports 8 elements.
        Assert.Equal(new ShaderUniform("_M", "mat4", 8), Assert.Single(shader.Uniforms));
    }

    /// <summary>
    /// This source has a main function but no stage blocks, so registering it must throw.
    /// </summary>
    [Fact]
    public void Sources_without_both_stages_are_refused() =>
        Assert.Throws<ArgumentException>(() => Shader.Register("Test/Broken", "#version 330\nvoid main() {}"));
}
