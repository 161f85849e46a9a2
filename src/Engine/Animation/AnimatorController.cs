namespace Engine;

/// <summary>The state machines an <see cref="Animator"/> plays: parameters and layers of states. Shared by every animator that uses it.</summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorControllerParameter> mParameters = [];
    readonly List<AnimatorControllerLayer> mLayers = [];

    public AnimatorController()
    {
    }

    public AnimatorController(string name) => Name = name;

    public AnimatorControllerParameter[] Parameters => [.. mParameters];

    public AnimatorControllerLayer[] Layers => [.. mLayers];

    internal IReadOnlyList<AnimatorControllerParameter> ParameterList => mParameters;

    internal IReadOnlyList<AnimatorControllerLayer> LayerList => mLayers;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (mParameters.Exists(p => p.Name == name))
        {
            throw new ArgumentException($"The controller '{Name}' already has a parameter named '{name}'.", nameof(name));
        }
        var parameter = new AnimatorControllerParameter(name, type);
        mParameters.Add(parameter);
        return parameter;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        if (mLayers.Exists(l => l.Name == name))
        {
            throw new ArgumentException($"The controller '{Name}' already has a layer named '{name}'.", nameof(name));
        }
        var layer = new AnimatorControllerLayer(name);
        mLayers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Reads a controller from its JSON form; states name their clips, which <paramref name="findClip"/>
    /// supplies. Errors name <paramref name="fileName"/> and the field at fault.
    /// </summary>
    public static AnimatorController FromJson(string json, string fileName, Func<string, AnimationClip?> findClip) =>
        AnimatorControllerReader.Read(json, fileName, findClip);
}
