/*
 * Stores a shader together with the property values the device binds for it, in one dictionary per
 * kind of value, keyed by the ids that Shader.PropertyToID gives for names. Overloads taking a
 * name resolve it and forward to the id overloads, where the reading and writing happens. Property
 * writes raise Version, which is how a device can tell that its bound state is stale. Reading a
 * property that was never set gives a default instead of failing. Colours are kept as vectors and
 * integers as floats, so those pairs share storage.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with values for its properties: colours and vectors, floats, textures with scale and
/// offset, matrix arrays, enabled keywords and a render queue. Renderers that share one material
/// batch together.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MAIN_TEXTURE = "_MainTex";
    public const string MAIN_COLOR = "_Color";

    /// <summary>
    /// Resolved once, so the Color and MainTexture properties skip the name lookup on each access.
    /// </summary>
    static readonly int mMainTextureId = Shader.PropertyToID(MAIN_TEXTURE);
    static readonly int mMainColorId = Shader.PropertyToID(MAIN_COLOR);

    readonly Dictionary<int, Vector4> mVectors = [];
    readonly Dictionary<int, float> mFloats = [];
    readonly Dictionary<int, TextureSlot> mTextures = [];
    readonly Dictionary<int, Matrix4x4[]> mMatrixArrays = [];
    /// <summary>
    /// Sorted by ordinal so that KeywordKey is the same text whatever order the keywords were
    /// enabled in: B then A still gives "A B".
    /// </summary>
    readonly SortedSet<string> mKeywords = new(StringComparer.Ordinal);
    Shader mShader;
    /// <summary>
    /// A negative value means unset, and RenderQueue then follows the shader, even after the shader
    /// is replaced.
    /// </summary>
    int mRenderQueue = -1;
    /// <summary>
    /// Null means stale; code that changes mKeywords must reset it, or the device would be given
    /// the old variant's name.
    /// </summary>
    string? mKeywordKey;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        mShader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: its shader, every property, keywords and queue.</summary>
    public Material(Material source) : this(source?.Shader ?? throw new ArgumentNullException(nameof(source)))
    {
        // Set here because CopyPropertiesFromMaterial leaves the name alone.
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => mShader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mShader = value;
            // Property values survive a shader change, including those the new shader does not
            // declare.
            Version++;
        }
    }

    /// <summary>The queue it draws in; reading gives the shader's queue while none is set (-1).</summary>
    public int RenderQueue
    {
        get => mRenderQueue >= 0 ? mRenderQueue : mShader.RenderQueue;
        // Leaves Version unchanged. Assigning any negative number goes back to the shader's queue.
        set => mRenderQueue = value;
    }

    /// <summary>Increases whenever a property, keyword or the shader changes, so the device can skip rebinding.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(mMainColorId);
        set => SetColor(mMainColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(mMainTextureId);
        set => SetTexture(mMainTextureId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(mMainTextureId);
        set => SetTextureScale(mMainTextureId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(mMainTextureId);
        set => SetTextureOffset(mMainTextureId, value);
    }

    public IReadOnlyCollection<string> ShaderKeywords => mKeywords;

    /// <summary>The enabled keywords as one text, which names the shader variant; kept until they change.</summary>
    public string KeywordKey => mKeywordKey ??= string.Join(' ', mKeywords);

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        // Add returns false for a keyword already enabled, so repeated calls neither rebuild the
        // key nor raise Version.
        if (mKeywords.Add(keyword))
        {
            mKeywordKey = null;
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (mKeywords.Remove(keyword))
        {
            mKeywordKey = null;
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    /// <summary>Whether the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(string name) => mShader.HasUniform(name) || HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// A scale or offset set on its own also counts, because it creates a texture slot.
    /// </summary>
    public bool HasProperty(int id) =>
        mShader.HasUniform(Shader.PropertyName(id)) || mVectors.ContainsKey(id) || mFloats.ContainsKey(id)
        || mTextures.ContainsKey(id) || mMatrixArrays.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>
    /// The colour converts implicitly to a vector, so GetVector with the same id returns it.
    /// </summary>
    public void SetColor(int id, Color value) => SetVector(id, value);

    /// <summary>The colour, white when never set.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => mVectors.TryGetValue(id, out var v) ? v : Color.White;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        mVectors[id] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>
    /// An unset id gives zero here but white from GetColor, although both read the same dictionary.
    /// </summary>
    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        mFloats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => mFloats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>
    /// Kept as a float, so whole numbers beyond 16,777,216 may lose exactness.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture)
    {
        // Reusing the existing slot keeps the scale and offset when only the texture changes.
        // Assigning null likewise keeps the slot and clears just its texture.
        var slot = mTextures.TryGetValue(id, out var old) ? old : new TextureSlot(null);
        slot.Texture = texture;
        mTextures[id] = slot;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>
    /// A destroyed texture reads as null, so callers need not check for it. The slot itself
    /// remains, with its scale and offset.
    /// </summary>
    public Texture? GetTexture(int id) => mTextures.TryGetValue(id, out var slot) && slot.Texture is { IsDestroyed: false } t ? t : null;

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public void SetTextureScale(int id, Vector2 scale)
    {
        // The slot may not exist yet; creating it with no texture lets scale be set before the
        // texture is assigned.
        var slot = mTextures.TryGetValue(id, out var old) ? old : new TextureSlot(null);
        slot.Scale = scale;
        mTextures[id] = slot;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int id) => mTextures.TryGetValue(id, out var slot) ? slot.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        var slot = mTextures.TryGetValue(id, out var old) ? old : new TextureSlot(null);
        slot.Offset = offset;
        mTextures[id] = slot;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int id) => mTextures.TryGetValue(id, out var slot) ? slot.Offset : Vector2.Zero;

    /// <summary>Stores a copy of the matrices; the shader sees them as a mat4 array uniform.</summary>
    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetMatrixArray(Shader.PropertyToID(name), values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        // An array of the same length is overwritten in place, which avoids an allocation when
        // matrices are updated repeatedly. A different length replaces the array.
        if (mMatrixArrays.TryGetValue(id, out var existing) && existing.Length == values.Length)
        {
            values.CopyTo(existing);
        }
        else
        {
            mMatrixArrays[id] = values.ToArray();
        }
        Version++;
    }

    public Matrix4x4[] GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    /// <summary>
    /// Returns a clone, so editing the result does not change the material; an unset id gives an
    /// empty array.
    /// </summary>
    public Matrix4x4[] GetMatrixArray(int id) => mMatrixArrays.TryGetValue(id, out var v) ? (Matrix4x4[])v.Clone() : [];

    /// <summary>Copies every property, keyword and the render queue of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Replace clears the target before reading the source, so copying a material onto itself
        // would erase its values.
        if (ReferenceEquals(source, this))
        {
            return;
        }
        Replace(mVectors, source.mVectors);
        Replace(mFloats, source.mFloats);
        Replace(mTextures, source.mTextures);
        mMatrixArrays.Clear();
        foreach (var (id, values) in source.mMatrixArrays)
        {
            // Cloned because SetMatrixArray writes into an existing array; a shared one would let
            // a change to either material show up in the other.
            mMatrixArrays[id] = (Matrix4x4[])values.Clone();
        }
        mKeywords.Clear();
        mKeywords.UnionWith(source.mKeywords);
        mKeywordKey = null;
        // Copies the raw field and not the property, so an unset queue stays unset and follows
        // this material's own shader.
        mRenderQueue = source.mRenderQueue;
        Version++;
    }

    /// <summary>The values set so far, by property id, for the device to bind; unset properties are absent.</summary>
    public IReadOnlyDictionary<int, Vector4> Vectors => mVectors;

    public IReadOnlyDictionary<int, float> Floats => mFloats;

    /// <summary>
    /// Exposes slots as stored, so a texture destroyed since it was set still appears here, unlike
    /// through GetTexture.
    /// </summary>
    public IReadOnlyDictionary<int, TextureSlot> Textures => mTextures;

    /// <summary>
    /// These are the stored arrays, not copies; writing into them would change the values without
    /// raising Version.
    /// </summary>
    public IReadOnlyDictionary<int, Matrix4x4[]> MatrixArrays => mMatrixArrays;

    static void Replace<TValue>(Dictionary<int, TValue> target, Dictionary<int, TValue> source)
    {
        target.Clear();
        foreach (var (key, value) in source)
        {
            target[key] = value;
        }
    }
}
