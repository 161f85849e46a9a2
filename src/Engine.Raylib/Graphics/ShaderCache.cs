/*
 * Maps a shader id and keyword key to a linked GL program, compiling on the first Get and
 * answering later ones from the dictionary. Failed variants all share one error program, which the
 * cache owns separately, so Release and Dispose must treat it differently from ordinary entries.
 */
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Compiles each engine shader once per keyword set. A variant that fails to compile is reported
/// on the console once and drawn with the error shader (magenta), so a broken shader is visible
/// rather than silently invisible.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    /// <summary>
    /// Uses only the position and the matrix, so it draws any batch's shape whatever the material
    /// holds.
    /// </summary>
    const string ERROR_SHADER = """
        #version 330
        #ifdef VERTEX
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        #endif
        """;

    readonly Dictionary<(int ShaderId, string Keywords), ShaderProgram> mPrograms = [];
    readonly uint mDefaultProgram = Raylib_cs.Rlgl.GetShaderIdDefault();
    ShaderProgram? mErrorProgram;

    public ShaderProgram Get(Material material)
    {
        var shader = material.Shader;
        var keywords = material.KeywordKey;
        if (!mPrograms.TryGetValue((shader.Id, keywords), out var program))
        {
            program = Compile(shader, material.ShaderKeywords) ?? ErrorProgram();
            // The error program is stored under the failed variant's key too, which is what stops
            // a new compile and a new message on each draw.
            mPrograms[(shader.Id, keywords)] = program;
        }
        return program;
    }

    /// <summary>Drops every variant of a destroyed shader.</summary>
    public void Release(int shaderId)
    {
        // The matching keys are copied into a list so that entries can be removed while looping.
        foreach (var key in mPrograms.Keys.Where(k => k.ShaderId == shaderId).ToList())
        {
            var program = mPrograms[key];
            mPrograms.Remove(key);
            // Other failed variants may still point to the error program, so it lives until
            // Dispose.
            if (program != mErrorProgram)
            {
                RL.UnloadShader(program.Program);
            }
        }
    }

    public void Dispose()
    {
        // The error program can sit under several keys as well as in its field. Distinct makes
        // sure it is unloaded once, and OfType drops the null when no shader has failed.
        foreach (var program in mPrograms.Values.Append(mErrorProgram).OfType<ShaderProgram>().Distinct())
        {
            RL.UnloadShader(program.Program);
        }
        mPrograms.Clear();
    }

    ShaderProgram? Compile(Engine.Shader shader, IEnumerable<string> keywords)
    {
        var program = RL.LoadShaderFromMemory(shader.StageSource(true, keywords), shader.StageSource(false, keywords));
        // On failure raylib may hand back its default program instead of id 0, so both count as a
        // failed compile.
        if (program.Id == 0 || program.Id == mDefaultProgram)
        {
            Debug.LogError($"[Graphics] shader \"{shader.Name}\" ({string.Join(' ', keywords)}) failed to compile; drawing it with the error shader");
            return null;
        }
        return new ShaderProgram(program, shader);
    }

    ShaderProgram ErrorProgram()
    {
        if (mErrorProgram is null)
        {
            var shader = Engine.Shader.Register("Hidden/Quill/Error", ERROR_SHADER);
            mErrorProgram = new ShaderProgram(RL.LoadShaderFromMemory(shader.StageSource(true, []), shader.StageSource(false, [])), shader);
        }
        return mErrorProgram;
    }
}
