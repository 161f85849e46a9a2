/*
 * Turns the controller into the runtime layers, states, transitions and conditions that playback
 * steps through, and takes them down again. EnsureBound starts lazily: it binds the parameters
 * first, because states and conditions look them up by name, then builds the layers around one
 * shared PoseBinder. Within a layer the states come before the transitions, which refer to states
 * by index. Controller data that does not fit is logged and left out or replaced, so a bad entry
 * does not stop the binding. Unbind releases the behaviours and forgets the layers, after which
 * the next EnsureBound starts afresh.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Replaced as a whole when binding or unbinding; Advance compares the reference to notice that
    /// a callback did so.
    /// </summary>
    AnimatorLayerRuntime[] mLayers = [];
    PoseBinder? mPose;

    void EnsureBound()
    {
        if (mIsBound)
        {
            return;
        }
        // Set before the work starts, because the behaviours' Awake and OnEnable run inside this
        // method. If one of them reads a parameter, the nested call returns at once instead of
        // binding a second time.
        mIsBound = true;
        BindParameters();
        // The animator still counts as bound here, with its parameters usable and no layers to
        // play. Nothing is tried again until the flag is cleared.
        if (mController is null || !IsAttached)
        {
            mLayers = [];
            return;
        }
        // The layers share one binder, so its channel count covers the clips of all of them; the
        // scratch buffers are sized from it after Finish. The fields are assigned last, so a
        // behaviour's Awake cannot reach a half-built layer through them.
        var pose = new PoseBinder(GameObject, TAG);
        var layers = new AnimatorLayerRuntime[mController.LayerList.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = BindLayer(mController.LayerList[i], i, pose);
        }
        pose.Finish();
        mPose = pose;
        mLayers = layers;
        AllocatePoseScratch(pose.ChannelCount);
    }

    AnimatorLayerRuntime BindLayer(AnimatorControllerLayer source, int index, PoseBinder pose)
    {
        // The first layer starts at full weight whatever its default says; the others are clamped,
        // so 1.5 becomes 1 and -0.2 becomes 0. The layer's behaviours are created here, so they
        // wake before those of its states.
        var layer = new AnimatorLayerRuntime
        {
            Name = source.Name,
            Index = index,
            PathHash = StringToHash(source.Name),
            IKPass = source.IKPass,
            Weight = index == 0 ? 1f : Math.Clamp(source.DefaultWeight, 0f, 1f),
            Behaviours = CreateBehaviours(source.Behaviours, $"layer '{source.Name}'"),
        };
        var states = new RuntimeState[source.StateList.Count];
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = BindState(source, source.StateList[i], pose);
        }
        layer.States = states;
        var defaultName = source.DefaultStateName;
        // The first state with the name wins. A missing or unknown name gives -1, replaced below
        // by state 0; -1 remains only in a layer without states, which StepLayer skips.
        layer.DefaultState = defaultName is null ? -1 : Array.FindIndex(states, s => s.Source.Name == defaultName);
        if (layer.DefaultState < 0 && states.Length > 0)
        {
            Debug.LogError($"{TAG} '{Name}': controller '{mController!.Name}', layer '{source.Name}': the default state '{defaultName}' does not exist; the layer starts in '{states[0].Source.Name}'.", this);
            layer.DefaultState = 0;
        }
        // A second pass, because a transition may lead to a state further down the list, and an
        // exit transition needs DefaultState settled.
        foreach (var state in states)
        {
            state.Transitions = BindTransitions(layer, state.Source.TransitionList, $"the transition from '{state.Source.Name}'");
        }
        layer.AnyStateTransitions = BindTransitions(layer, source.AnyStateTransitions, "the transition from any state");
        return layer;
    }

    RuntimeState BindState(AnimatorControllerLayer layer, AnimatorState source, PoseBinder pose)
    {
        var clip = source.Clip is null ? BoundClip.None : pose.Bind(source.Clip);
        // A state with no clip, or with an empty one, lasts one second. Normalized time divides by
        // this length, so it must not be zero, and exit times still come due in such a state.
        var length = source.Clip is { Length: > 0f } ? source.Clip.Length : 1f;
        var speedParameter = -1;
        if (source.SpeedParameter is { } parameterName)
        {
            // An unknown name and a parameter of another type both end as -1, for which
            // StateSpeedMultiplier answers 1.
            speedParameter = mParameterByName.TryGetValue(parameterName, out var found) && mParameters[found].Type == AnimatorControllerParameterType.Float ? found : -1;
            if (speedParameter < 0)
            {
                Debug.LogError($"{TAG} '{Name}': controller '{mController!.Name}', layer '{layer.Name}', state '{source.Name}': the speed parameter '{parameterName}' is not a float parameter; the state plays at its own speed.", this);
            }
        }
        return new RuntimeState
        {
            Source = source,
            ShortNameHash = StringToHash(source.Name),
            FullPathHash = StringToHash($"{layer.Name}.{source.Name}"),
            TagHash = StringToHash(source.Tag),
            Clip = clip,
            Length = length,
            Loop = source.Clip?.Loop ?? false,
            SpeedParameter = speedParameter,
            Behaviours = CreateBehaviours(source.Behaviours, $"state '{source.Name}'"),
        };
    }

    RuntimeTransition[] BindTransitions(AnimatorLayerRuntime layer, IReadOnlyList<AnimatorStateTransition> transitions, string what)
    {
        var bound = new List<RuntimeTransition>(transitions.Count);
        foreach (var transition in transitions)
        {
            var where = $"{TAG} '{Name}': controller '{mController!.Name}', layer '{layer.Name}': {what}";
            // Leaving the state machine is bound as a way back to the layer's default state, so
            // playback needs no separate exit destination.
            var destination = transition.IsExit ? layer.DefaultState : Array.FindIndex(layer.States, s => s.Source.Name == transition.DestinationStateName);
            if (destination < 0)
            {
                Debug.LogError(transition.IsExit
                    ? $"{where} leaves the state machine, which has no state to enter again; the transition is ignored."
                    : $"{where} leads to '{transition.DestinationStateName}', which is not a state of the layer; the transition is ignored.", this);
                continue;
            }
            if (!transition.HasExitTime && transition.ConditionList.Count == 0)
            {
                // Such a transition would never wait and would be taken on every update.
                Debug.LogError($"{where} to '{transition.DestinationStateName ?? "exit"}' has neither an exit time nor conditions; the transition is ignored.", this);
                continue;
            }
            // Null means that a condition could not be bound, and the whole transition is dropped:
            // without that condition it would be taken more readily than the controller asks. An
            // empty array is valid and leaves the exit time to decide.
            var conditions = BindConditions(transition, where);
            if (conditions is not null)
            {
                bound.Add(new RuntimeTransition(transition, destination, conditions));
            }
        }
        return [.. bound];
    }

    RuntimeCondition[]? BindConditions(AnimatorStateTransition transition, string where)
    {
        var conditions = new RuntimeCondition[transition.ConditionList.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            var condition = transition.ConditionList[i];
            if (!mParameterByName.TryGetValue(condition.Parameter, out var index))
            {
                Debug.LogError($"{where} tests the parameter '{condition.Parameter}', which does not exist; the transition is ignored.", this);
                return null;
            }
            var type = mParameters[index].Type;
            // A trigger can be tested only for being set, and a bool both ways. Ordering suits
            // both number types, while the remaining modes, the equality tests, take integers
            // alone: Equals on a float parameter is refused.
            var fits = condition.Mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type == AnimatorControllerParameterType.Int,
            };
            if (!fits)
            {
                Debug.LogError($"{where} tests the {type} parameter '{condition.Parameter}' with {condition.Mode}, which does not apply to it; the transition is ignored.", this);
                return null;
            }
            conditions[i] = new RuntimeCondition(index, condition.Mode, condition.Threshold);
        }
        return conditions;
    }

    StateMachineBehaviour[] CreateBehaviours(IReadOnlyList<StateBehaviourTemplate> templates, string owner)
    {
        if (templates.Count == 0)
        {
            return [];
        }
        var created = new List<StateMachineBehaviour>(templates.Count);
        foreach (var template in templates)
        {
            StateMachineBehaviour behaviour;
            try
            {
                // Each binding gets its own instances from the templates. One that cannot be
                // created is skipped, whereas one that throws in Awake or OnEnable is logged by
                // Guard and stays in the list.
                behaviour = template.Create();
            }
            catch (Exception exception)
            {
                Debug.LogError($"{TAG} '{Name}': the behaviour {template.Type.FullName} of {owner} cannot be created; it is left out: {exception.Message}", this);
                continue;
            }
            behaviour.Name = template.Type.Name;
            created.Add(behaviour);
            Guard(behaviour, static b => b.Awake());
            Guard(behaviour, static b => b.OnEnable());
        }
        return [.. created];
    }

    /// <summary>Lets go of the bound controller: behaviours are disabled and destroyed, the pose forgotten.</summary>
    void Unbind()
    {
        if (!mIsBound)
        {
            return;
        }
        mIsBound = false;
        // The fields are emptied before any behaviour is told, so a callback that reaches back
        // into the animator finds it unbound and not half released. The local array keeps the old
        // layers for the loop.
        var layers = mLayers;
        mLayers = [];
        mPose = null;
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                Release(state.Behaviours);
            }
            Release(layer.Behaviours);
        }
    }

    static void Release(StateMachineBehaviour[] behaviours)
    {
        foreach (var behaviour in behaviours)
        {
            // The two calls are guarded separately, so a failing OnDisable skips neither OnDestroy
            // nor the destruction.
            Guard(behaviour, static b => b.OnDisable());
            Guard(behaviour, static b => b.OnDestroy());
            behaviour.DestroyNow();
        }
    }

    static void Guard(StateMachineBehaviour behaviour, Action<StateMachineBehaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, behaviour);
        }
    }

    /// <summary>A copy made by instantiation binds on its own: nothing bound is shared with the original.</summary>
    internal override void ResetForCopy()
    {
        // The references are dropped without calling Unbind, because the behaviours they lead to
        // belong to the original and must go on living there.
        base.ResetForCopy();
        mIsBound = false;
        mLayers = [];
        mPose = null;
        // AnimationRunner.Add ignores an item whose slot is 0 or more, so a slot carried over from
        // the original would keep the copy from being added.
        mRunnerSlot = -1;
    }
}
