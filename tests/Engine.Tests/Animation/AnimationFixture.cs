namespace Engine.Tests.Animation;

/// <summary>Builds small clips and controllers and records what state machine behaviours hear.</summary>
public static class AnimationFixture
{
    /// <summary>What every <see cref="Recorder"/> heard, in order.</summary>
    public static List<string> Journal { get; } = [];

    /// <summary>A clip holding LocalPosition.x at <paramref name="value"/> for one second.</summary>
    public static AnimationClip Hold(string name, float value, bool loop = true, string property = "LocalPosition.x")
    {
        var clip = new AnimationClip(name) { Loop = loop };
        clip.SetCurve(string.Empty, typeof(Transform), property, AnimationCurve.Constant(0f, 1f, value));
        return clip;
    }

    /// <summary>A clip moving LocalPosition.x from <paramref name="from"/> to <paramref name="to"/> in one second.</summary>
    public static AnimationClip Move(string name, float from, float to, bool loop = false)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        clip.SetCurve(string.Empty, typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0f, from, 1f, to));
        return clip;
    }

    public static Animator AnimatorOn(GameObject target, AnimatorController controller)
    {
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Journal lines of the given kinds only ("Enter", "Update", ...), in order.</summary>
    public static string[] Heard(params string[] kinds) =>
        [.. Journal.Where(line => kinds.Any(kind => line.Contains($".{kind}", StringComparison.Ordinal)))];
}

/// <summary>Writes each callback it receives as "state.Callback" (long forms end in "+").</summary>
public sealed class Recorder : StateMachineBehaviour
{
    static string StateOf(Animator animator, AnimatorStateInfo info, int layer)
    {
        foreach (var name in new[] { "A", "B", "C", "Idle", "Roll" })
        {
            if (info.IsName(name))
            {
                return name;
            }
        }
        return $"layer{layer}";
    }

    static void Note(string line) => AnimationFixture.Journal.Add(line);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note($"{StateOf(animator, stateInfo, layerIndex)}.Enter");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        Note($"{StateOf(animator, stateInfo, layerIndex)}.Enter+{(controller.IsValid() ? "" : " (empty)")}");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note($"{StateOf(animator, stateInfo, layerIndex)}.Update");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note($"{StateOf(animator, stateInfo, layerIndex)}.Exit");

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note($"{StateOf(animator, stateInfo, layerIndex)}.Move");

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note($"{StateOf(animator, stateInfo, layerIndex)}.IK");

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => Note($"machine.MachineEnter");

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => Note($"machine.MachineExit");

    protected internal override void Awake() => Note("behaviour.Awake");

    protected internal override void OnEnable() => Note("behaviour.OnEnable");

    protected internal override void OnDisable() => Note("behaviour.OnDisable");

    protected internal override void OnDestroy() => Note("behaviour.OnDestroy");
}

/// <summary>Receives animation events and notes the frame and argument.</summary>
public sealed class EventReceiver : Behaviour
{
    public List<string> Heard { get; } = [];

    public void OnMark() => Heard.Add($"OnMark@{Time.FrameCount}");

    public void OnText(string text) => Heard.Add($"OnText({text})@{Time.FrameCount}");

    public void OnNumber(int number) => Heard.Add($"OnNumber({number})@{Time.FrameCount}");
}

/// <summary>A component with a plain float field, animated by name.</summary>
public sealed class Gauge : Component
{
    public float Level;
}
