/*
 * Connects an animator's state callbacks to functions of a script table. Awake obtains the table
 * and binds it to a function cache; from then on the engine callbacks go through Call, State or
 * Machine, which look the script function up by name and pass the table as self. Until Awake
 * completes, and again after Release, those three do nothing. Release runs on destruction or when
 * the module announces a reload, and only another Awake binds a table again.
 */
using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>
/// Binds an animation state (or a layer's state machine) to a script table: created by the animator, it
/// requires <see cref="LuaFilePath"/>, takes the instance from "new" and forwards the state callbacks, each in
/// both of the engine's forms (the short one with the empty controller value).
/// </summary>
[LuaExport]
public class LuaStateMachineBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Looking up a name that is not cached yet throws while no table is set, so Awake binds the
    /// table before the first call.
    /// </summary>
    readonly FunctionCache mFunctionCache = new();
    /// <summary>
    /// Set as the last step of Awake and cleared by Release; forwarded callbacks are dropped while
    /// it is false.
    /// </summary>
    bool mIsInitialized;
    /// <summary>
    /// The module whose Reloading event holds our handler, kept so that Release unsubscribes from
    /// that same one even if the current module has changed since; null when not subscribed.
    /// </summary>
    ILuaModule? mSubscribed;

    /// <summary>Data: the named values of this behaviour (not injected).</summary>
    public List<LuaFieldPair>? Fields { get; set; }

    public string LuaFilePath { get; set; } = "";

    /// <summary>The bound instance table, or null.</summary>
    public LuaTable? LuaTable { get; private set; }

    /// <summary>Binds when the animator creates it: "Awake", then "OnEnable"; a failed binding is tried again at the next creation.</summary>
    protected override void Awake()
    {
        if (mIsInitialized)
        {
            return;
        }
        var module = ScriptModules.Current();
        // A table left by an earlier attempt that an exception cut short is reused; otherwise a
        // new one is created.
        LuaTable ??= BehaviourTables.Create(module, LuaFilePath, this);
        // Without a table the flag stays false, so callbacks are ignored and a later Awake starts
        // over.
        if (LuaTable is not { } table)
        {
            return;
        }
        mFunctionCache.LuaTable = table;
        // Set before any hook runs, so the script's own Awake can already read this field.
        table.Set(ScriptNames.BEHAVIOUR, this);
        // Both hooks go to the cache directly: Call would drop them, because the flag is not set
        // yet.
        mFunctionCache.Action(ScriptNames.AWAKE);
        mFunctionCache.Action(ScriptNames.ON_ENABLE);
        if (module is not null)
        {
            mSubscribed = module;
            module.Reloading += OnReloading;
        }
        mIsInitialized = true;
    }

    protected override void OnEnable() => Call(ScriptNames.ON_ENABLE);

    protected override void OnDisable() => Call(ScriptNames.ON_DISABLE);

    /// <summary>The animator let go of it: the table and its functions are released, so a dropped environment can go.</summary>
    protected override void OnDestroy() => Release();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        State(ScriptNames.ON_STATE_ENTER, animator, stateInfo, layerIndex, AnimatorControllerPlayable.Null);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        State(ScriptNames.ON_STATE_ENTER, animator, stateInfo, layerIndex, controller);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        State(ScriptNames.ON_STATE_UPDATE, animator, stateInfo, layerIndex, AnimatorControllerPlayable.Null);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        State(ScriptNames.ON_STATE_UPDATE, animator, stateInfo, layerIndex, controller);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        State(ScriptNames.ON_STATE_EXIT, animator, stateInfo, layerIndex, AnimatorControllerPlayable.Null);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        State(ScriptNames.ON_STATE_EXIT, animator, stateInfo, layerIndex, controller);

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        State(ScriptNames.ON_STATE_MOVE, animator, stateInfo, layerIndex, AnimatorControllerPlayable.Null);

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        State(ScriptNames.ON_STATE_MOVE, animator, stateInfo, layerIndex, controller);

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        State(ScriptNames.ON_STATE_IK, animator, stateInfo, layerIndex, AnimatorControllerPlayable.Null);

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller) =>
        State(ScriptNames.ON_STATE_IK, animator, stateInfo, layerIndex, controller);

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) =>
        Machine(ScriptNames.ON_STATE_MACHINE_ENTER, animator, stateMachinePathHash, AnimatorControllerPlayable.Null);

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash, AnimatorControllerPlayable controller) =>
        Machine(ScriptNames.ON_STATE_MACHINE_ENTER, animator, stateMachinePathHash, controller);

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) =>
        Machine(ScriptNames.ON_STATE_MACHINE_EXIT, animator, stateMachinePathHash, AnimatorControllerPlayable.Null);

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash, AnimatorControllerPlayable controller) =>
        Machine(ScriptNames.ON_STATE_MACHINE_EXIT, animator, stateMachinePathHash, controller);

    void Call(string name)
    {
        if (mIsInitialized)
        {
            mFunctionCache.Action(name);
        }
    }

    /// <summary>
    /// The cache puts the table first, so the script function receives self, animator, stateInfo,
    /// layerIndex, controller. A function the table lacks is skipped, and results are discarded.
    /// </summary>
    void State(string name, Animator animator, AnimatorStateInfo stateInfo, int layerIndex, AnimatorControllerPlayable controller)
    {
        if (mIsInitialized)
        {
            mFunctionCache.Action(name, animator, stateInfo, layerIndex, controller);
        }
    }

    /// <summary>
    /// Works as State does, with the path hash in place of state info and layer: self, animator,
    /// hash, controller.
    /// </summary>
    void Machine(string name, Animator animator, int stateMachinePathHash, AnimatorControllerPlayable controller)
    {
        if (mIsInitialized)
        {
            mFunctionCache.Action(name, animator, stateMachinePathHash, controller);
        }
    }

    void OnReloading() => Release();

    /// <summary>
    /// May run more than once: after a reload, a later OnDestroy finds both fields null and only
    /// clears the flag again. No script hook is called here.
    /// </summary>
    void Release()
    {
        if (mSubscribed is { } module)
        {
            mSubscribed = null;
            module.Reloading -= OnReloading;
        }
        if (LuaTable is { } table)
        {
            // The cached functions are disposed and the cache forgets the table before the table
            // itself is disposed.
            mFunctionCache.OnPut();
            table.Dispose();
            LuaTable = null;
        }
        mIsInitialized = false;
    }
}
