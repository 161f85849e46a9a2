using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A GLSL program found by name. One source holds both stages: the vertex stage is compiled with
/// VERTEX defined, the fragment stage with FRAGMENT; a material's enabled keywords are added as
/// further #defines. Uniforms named like material properties take the material's values.
/// </summary>
public sealed partial class Shader : GraphicsResource
{
    /// <summary>Render queue of opaque geometry.</summary>
    public const int QUEUE_GEOMETRY = 2000;

    /// <summary>Render queue of blended geometry, drawn after opaque.</summary>
    public const int QUEUE_TRANSPARENT = 3000;

    static readonly ConcurrentDictionary<string, Shader> mShaders = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> mPropertyIds = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> mPropertyNames = new();
    static int mNextPropertyId;

    readonly ShaderUniform[] mUniforms;

    Shader(string name, string source, int renderQueue)
    {
        Name = name;
        Source = source;
        RenderQueue = renderQueue;
        mUniforms = [.. UniformPattern().Matches(source)
            .Select(m => new ShaderUniform(m.Groups[2].Value, m.Groups[1].Value, m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1))
            .DistinctBy(u => u.Name)];
    }

    static Shader()
    {
        BuiltinShaders.RegisterAll();
    }

    public string Source { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    public bool IsSupported => true;

    /// <summary>The shader registered under the name, or null.</summary>
    public static Shader? Find(string name) => mShaders.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;

    /// <summary>Registers (or replaces) a shader under its name, as content and built-ins provide them.</summary>
    public static Shader Register(string name, string source, int renderQueue = QUEUE_TRANSPARENT)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(source);
        if (!source.Contains("VERTEX", StringComparison.Ordinal) || !source.Contains("FRAGMENT", StringComparison.Ordinal))
        {
            throw new ArgumentException($"shader '{name}' needs a VERTEX and a FRAGMENT section", nameof(source));
        }
        var shader = new Shader(name, source, renderQueue);
        mShaders[name] = shader;
        return shader;
    }

    /// <summary>The process-wide id of a property name; ids and names map one to one.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return mPropertyIds.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref mNextPropertyId);
            mPropertyNames[id] = n;
            return id;
        });
    }

    internal static string PropertyName(int id) => mPropertyNames.TryGetValue(id, out var name) ? name : "";

    /// <summary>Whether the source declares a uniform of this name.</summary>
    public bool HasUniform(string name) => Array.Exists(mUniforms, u => u.Name == name);

    /// <summary>The uniforms the source declares, in declaration order.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms => mUniforms;

    /// <summary>The source of one stage with its stage name and the keywords defined after the version line.</summary>
    public string StageSource(bool vertex, IEnumerable<string> keywords)
    {
        var defines = new StringBuilder();
        defines.Append(vertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        foreach (var keyword in keywords)
        {
            defines.Append("#define ").Append(keyword).Append('\n');
        }
        var text = Source.TrimStart();
        if (text.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = text.IndexOf('\n', StringComparison.Ordinal);
            return end < 0 ? text + "\n" + defines : text[..(end + 1)] + defines + text[(end + 1)..];
        }
        return defines + text;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?")]
    private static partial Regex UniformPattern();
}
