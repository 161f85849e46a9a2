/*
 * Connects a material's property values to the uniforms of one linked GL program. The constructor
 * looks up locations once and keeps a slot for each uniform the program really has; Bind then
 * walks those slots on every draw, picks a value or a default by the slot's kind, and sends it.
 * The matrix and main texture are handled apart from the slots because they come with the draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One compiled variant of an engine shader (its keyword set) with the uniform locations, and the
/// binding of a material's values to them. Unset properties take neutral defaults: colours white,
/// texture scale-offset (1, 1, 0, 0), textures raylib's white texture, everything else zero.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    readonly UniformSlot[] mSlots;
    readonly int mMvpLocation;
    readonly int mMainTextureLocation;
    /// <summary>
    /// Reused between draws to avoid allocating, and grown to the largest matrix array met so far.
    /// </summary>
    Matrix4x4[] mMatrixScratch = [];

    public ShaderProgram(Raylib_cs.Shader program, Engine.Shader shader)
    {
        Program = program;
        mMvpLocation = Location("mvp");
        mMainTextureLocation = Location(Material.MAIN_TEXTURE);
        // A negative location means that the linked program has no such uniform, for instance
        // because this keyword set leaves it out. Dropping it here saves Bind the check.
        mSlots = [.. shader.Uniforms
            .Where(u => u.Name != "mvp" && u.Name != Material.MAIN_TEXTURE)
            .Select(u => new UniformSlot(u, Location(u.Name)))
            .Where(s => s.Location >= 0)];
    }

    public Raylib_cs.Shader Program { get; }

    /// <summary>Makes this program current and sets every uniform from the material and the draw.</summary>
    public void Bind(Material material, Texture? mainTexture, in Matrix4x4 viewProjection, TextureCache textures)
    {
        // Must come first, since GL sets uniforms on the program in use.
        Rlgl.EnableShader(Program.Id);
        // A local copy has a fixed address that can be passed to GL; the in parameter would have
        // to be pinned.
        var mvp = viewProjection;
        Rlgl.SetUniformMatrices(mMvpLocation, &mvp, 1);
        var slot = 0;
        // The draw's texture wins over the material's. Units are handed out in order: the main
        // texture takes unit 0 and the next sampler unit 1, but if the program has no main
        // texture, the first sampler gets unit 0.
        BindTexture(mMainTextureLocation, ref slot, textures.Resolve(mainTexture ?? material.MainTexture));
        foreach (var uniform in mSlots)
        {
            var id = uniform.PropertyId;
            switch (uniform.Kind)
            {
                case UniformKind.Sampler:
                    BindTexture(uniform.Location, ref slot, textures.Resolve(material.GetTexture(id)));
                    break;
                case UniformKind.Float:
                    var f = material.Floats.TryGetValue(id, out var value) ? value : 0f;
                    Rlgl.SetUniform(uniform.Location, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case UniformKind.Int:
                    // Ints and bools are stored among the material's floats, and the cast drops
                    // the fraction: 2.7 is sent as 2.
                    var n = material.Floats.TryGetValue(id, out var number) ? (int)number : 0;
                    Rlgl.SetUniform(uniform.Location, &n, (int)ShaderUniformDataType.Int, 1);
                    break;
                case UniformKind.Vector:
                    var v = VectorValue(material, uniform);
                    // The type decides how much of the four-component value is read, so a vec2
                    // takes only X and Y.
                    Rlgl.SetUniform(uniform.Location, &v, (int)uniform.VectorType, 1);
                    break;
                case UniformKind.Matrices:
                    SetMatrices(material, uniform);
                    break;
            }
        }
    }

    /// <summary>
    /// A vector set on the material comes first, then, for a scale-offset uniform, the one its
    /// texture carries, and last the default.
    /// </summary>
    static Vector4 VectorValue(Material material, UniformSlot uniform)
    {
        if (material.Vectors.TryGetValue(uniform.PropertyId, out var v))
        {
            return v;
        }
        if (uniform.TextureOfScaleOffset != 0)
        {
            return material.Textures.TryGetValue(uniform.TextureOfScaleOffset, out var texture) ? texture.ScaleOffset : new Vector4(1f, 1f, 0f, 0f);
        }
        return uniform.IsColor ? Vector4.One : Vector4.Zero;
    }

    void SetMatrices(Material material, UniformSlot uniform)
    {
        if (mMatrixScratch.Length < uniform.ArraySize)
        {
            mMatrixScratch = new Matrix4x4[uniform.ArraySize];
        }
        var target = mMatrixScratch.AsSpan(0, uniform.ArraySize);
        // The scratch array still holds an earlier draw's matrices. With an array size of 4 and
        // two values set, clearing makes the last two zero; values beyond the array size are
        // dropped.
        target.Clear();
        if (material.MatrixArrays.TryGetValue(uniform.PropertyId, out var values))
        {
            values.AsSpan(0, Math.Min(values.Length, target.Length)).CopyTo(target);
        }
        fixed (Matrix4x4* m = target)
        {
            // Matrices go out as the material stores them, whereas the view-projection was
            // transposed by the device beforehand.
            Rlgl.SetUniformMatrices(uniform.Location, m, target.Length);
        }
    }

    static void BindTexture(int location, ref int slot, uint glTexture)
    {
        // A sampler the program lacks uses up no texture unit.
        if (location < 0)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(glTexture);
        var unit = slot;
        // A sampler uniform holds the number of the texture unit, not the GL texture id.
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        slot++;
    }

    int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Program, name);

    enum UniformKind
    {
        /// <summary>
        /// Any GLSL type the constructor's switch does not list; Bind sends nothing for it.
        /// </summary>
        Other,
        Float,
        Int,
        Vector,
        Sampler,
        Matrices,
    }

    sealed class UniformSlot
    {
        public UniformSlot(ShaderUniform uniform, int location)
        {
            Location = location;
            ArraySize = uniform.ArraySize;
            PropertyId = Engine.Shader.PropertyToID(uniform.Name);
            // Matches anywhere in the name and in any case, so "_BaseColor" and "_tint" both
            // count. It matters only for vectors without a value, which then default to white.
            IsColor = uniform.Name.Contains("Color", StringComparison.OrdinalIgnoreCase) || uniform.Name.Contains("Tint", StringComparison.OrdinalIgnoreCase);
            if (uniform.Name.EndsWith("_ST", StringComparison.Ordinal))
            {
                // Cuts off the three-character suffix: "_Detail_ST" refers to the texture property
                // "_Detail". For other names the id stays 0, which VectorValue takes to mean no
                // texture.
                TextureOfScaleOffset = Engine.Shader.PropertyToID(uniform.Name[..^3]);
            }
            (Kind, VectorType) = uniform.Type switch
            {
                "float" => (UniformKind.Float, ShaderUniformDataType.Float),
                "int" or "bool" => (UniformKind.Int, ShaderUniformDataType.Int),
                "vec2" => (UniformKind.Vector, ShaderUniformDataType.Vec2),
                "vec3" => (UniformKind.Vector, ShaderUniformDataType.Vec3),
                "vec4" => (UniformKind.Vector, ShaderUniformDataType.Vec4),
                "sampler2D" => (UniformKind.Sampler, ShaderUniformDataType.Sampler2D),
                "mat4" => (UniformKind.Matrices, ShaderUniformDataType.Float),
                _ => (UniformKind.Other, ShaderUniformDataType.Float),
            };
        }

        public int Location { get; }
        public int ArraySize { get; }
        public int PropertyId { get; }
        public bool IsColor { get; }
        public int TextureOfScaleOffset { get; }
        public UniformKind Kind { get; }
        public ShaderUniformDataType VectorType { get; }
    }
}
