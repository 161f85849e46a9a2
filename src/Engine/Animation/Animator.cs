using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the object's descendants. The frame
/// loop advances enabled animators after the frame updates; <see cref="Update(float)"/> advances one by
/// hand (by 0 to show the current pose at once). Curves are bound to their members once, when the
/// animator first plays or after <see cref="Rebind"/>; bindings that name nothing are logged then and left out.
/// </summary>
public sealed partial class Animator : Behaviour, IFrameAnimated
{
    const string TAG = "[Animator]";

    AnimatorController? mController;
    bool mIsBound;
    float mSpeed = 1f;
    int mRunnerSlot = -1;

    /// <summary>The state machines played; changing it unbinds, and the next update starts the new one from its default states.</summary>
    public AnimatorController? Controller
    {
        get => mController;
        set
        {
            if (mController == value)
            {
                return;
            }
            Unbind();
            mController = value;
        }
    }

    /// <summary>Multiplies every advance (frame or by hand), transitions included.</summary>
    public float Speed
    {
        get => mSpeed;
        set => mSpeed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed is a finite number.");
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return mLayers.Length;
        }
    }

    int IFrameAnimated.RunnerSlot
    {
        get => mRunnerSlot;
        set => mRunnerSlot = value;
    }

    void IFrameAnimated.Advance(float deltaTime, float unscaledDeltaTime) =>
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime);

    /// <summary>The hash that stands for a state, layer or parameter name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var count = Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes));
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), also when disabled; 0 shows the pose now.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "An animator advances by a finite time.");
        }
        if (!IsAlive)
        {
            return;
        }
        Advance(deltaTime);
    }

    /// <summary>Binds the controller to the object tree anew and starts from the default states.</summary>
    public void Rebind()
    {
        Unbind();
        EnsureBound();
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.Name ?? string.Empty;

    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        return Array.FindIndex(mLayers, l => l.Name == layerName);
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.Weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex) is { } layer)
        {
            layer.Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.IsFading ?? false;

    public bool HasState(int layerIndex, int stateHash) =>
        Layer(layerIndex) is { } layer && Array.Exists(layer.States, s => s.ShortNameHash == stateHash || s.FullPathHash == stateHash);

    /// <summary>The state the layer plays (the one being left during a transition); the default value when nothing plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (Layer(layerIndex) is not { } layer)
        {
            return default;
        }
        var state = layer.Current >= 0 ? layer.Current : layer.DefaultState;
        return state < 0 ? default : InfoOf(layer, state, layer.Current >= 0 ? layer.CurrentTime : 0f);
    }

    /// <summary>The state a transition leads to; the default value when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { IsFading: true } layer ? InfoOf(layer, layer.Next, layer.NextTime) : default;

    /// <summary>
    /// Switches to a state at the next update, with the old state's exit and the new one's enter. A
    /// layer of -1 means the first layer that has the state. Without a normalized time, playing the state
    /// that already plays changes nothing and another state starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Request(nameof(Play), StringToHash(stateName), stateName, layer, normalizedTime, false, 0f, false);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(nameof(Play), stateNameHash, null, layer, normalizedTime, false, 0f, false);

    /// <summary>
    /// Cross-fades to a state at the next update over <paramref name="fixedTransitionDuration"/> seconds,
    /// as a transition would; the state starts at <paramref name="fixedTimeOffset"/> seconds.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Request(nameof(CrossFadeInFixedTime), StringToHash(stateName), stateName, layer, fixedTimeOffset, true, NotNegative(fixedTransitionDuration), false);
    }

    /// <summary>
    /// Cross-fades to a state at the next update over a duration given as a share of the current
    /// state's length; the state starts at <paramref name="normalizedTimeOffset"/>.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Request(nameof(CrossFade), StringToHash(stateName), stateName, layer, normalizedTimeOffset, false, NotNegative(normalizedTransitionDuration), true);
    }

    static float NotNegative(float duration) =>
        duration >= 0f && float.IsFinite(duration) ? duration : throw new ArgumentOutOfRangeException(nameof(duration), duration, "A cross-fade lasts zero or more seconds.");

    /// <summary>
    /// Asks a layer (or the first that has the state) to switch at its next update. A time in seconds
    /// becomes normalized here; -infinity (plain <see cref="Play(string, int, float)"/>) leaves a state
    /// that already plays alone and starts another from its beginning.
    /// </summary>
    void Request(string operation, int hash, string? name, int layerIndex, float time, bool timeInSeconds, float fade, bool fadeIsNormalized)
    {
        EnsureBound();
        for (var i = 0; i < mLayers.Length; i++)
        {
            if (layerIndex >= 0 && i != layerIndex)
            {
                continue;
            }
            var layer = mLayers[i];
            var state = Array.FindIndex(layer.States, s => s.ShortNameHash == hash || s.FullPathHash == hash);
            if (state < 0)
            {
                continue;
            }
            if (float.IsNegativeInfinity(time) && state == layer.Current && !layer.IsFading && layer.PendingState < 0)
            {
                return;
            }
            layer.PendingState = state;
            layer.PendingNormalizedTime = float.IsNegativeInfinity(time) ? 0f : timeInSeconds ? time / layer.States[state].Length : time;
            layer.PendingFade = fade;
            layer.PendingFadeIsNormalized = fadeIsNormalized;
            return;
        }
        var what = name is null ? $"with the hash {hash}" : $"'{name}'";
        var where = layerIndex >= 0 ? $"in layer {layerIndex}" : "in any layer";
        Debug.LogWarning($"{TAG} '{Name}': {operation}: there is no state {what} {where}.", this);
    }

    AnimatorLayerRuntime? Layer(int index)
    {
        EnsureBound();
        if (index >= 0 && index < mLayers.Length)
        {
            return mLayers[index];
        }
        Debug.LogWarning($"{TAG} '{Name}': there is no layer {index} (the animator has {mLayers.Length}).", this);
        return null;
    }

    AnimatorStateInfo InfoOf(AnimatorLayerRuntime layer, int index, float time)
    {
        var state = layer.States[index];
        var multiplier = StateSpeedMultiplier(state);
        var speed = state.Source.Speed;
        var rate = MathF.Abs(speed * multiplier);
        return new AnimatorStateInfo(
            state.ShortNameHash,
            state.FullPathHash,
            state.TagHash,
            time / state.Length,
            rate > 0f ? state.Length / rate : state.Length,
            speed,
            multiplier,
            state.Loop);
    }

    protected internal override void OnEnable() => EngineLoop.Current?.Animators.Add(this);

    protected internal override void OnDisable() => EngineLoop.Current?.Animators.Remove(this);

    protected internal override void OnDestroy() => Unbind();
}
