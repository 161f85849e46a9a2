/*
 * Delivers state and state machine callbacks to the behaviours bound to the layers and states.
 * Playback calls NotifyState when one state is entered, updated or left, NotifyPlaying for
 * whatever a layer plays at the moment, and NotifyMachine when a layer's machine is entered or
 * left. Call turns the enum value into the matching pair of methods. Exceptions are caught per
 * behaviour and logged, so the remaining behaviours still get their turn.
 */
namespace Engine;

public sealed partial class Animator
{
    internal enum StateCallback
    {
        Enter,
        Update,
        Exit,
        Move,
        IK,
    }

    /// <summary>Calls one state callback, short form then long, on the state's behaviours and then on its layer's.</summary>
    void NotifyState(AnimatorLayerRuntime layer, int stateIndex, float time, StateCallback callback)
    {
        var state = layer.States[stateIndex];
        // Leaves before the state info is put together, since nobody would receive it.
        if (state.Behaviours.Length == 0 && layer.Behaviours.Length == 0)
        {
            return;
        }
        // Built once and handed to all the behaviours, so they are told the same time even if an
        // earlier one changes the animator.
        var info = InfoOf(layer, stateIndex, time);
        var controller = new AnimatorControllerPlayable(InstanceId);
        foreach (var behaviour in state.Behaviours)
        {
            Call(behaviour, callback, info, layer.Index, controller);
        }
        foreach (var behaviour in layer.Behaviours)
        {
            Call(behaviour, callback, info, layer.Index, controller);
        }
    }

    /// <summary>Calls a callback on the states the layer plays: the current one, then the one faded to.</summary>
    void NotifyPlaying(AnimatorLayerRuntime layer, StateCallback callback)
    {
        if (layer.Current >= 0)
        {
            NotifyState(layer, layer.Current, layer.CurrentTime, callback);
        }
        // Tested after the current state's callbacks have run, so a fade they end or begin is
        // taken into account.
        if (layer.IsFading)
        {
            NotifyState(layer, layer.Next, layer.NextTime, callback);
        }
    }

    /// <summary>
    /// Reaches the layer's own behaviours only, not those of its states; the hash passed is that of
    /// the layer's name.
    /// </summary>
    void NotifyMachine(AnimatorLayerRuntime layer, bool enter)
    {
        var controller = new AnimatorControllerPlayable(InstanceId);
        foreach (var behaviour in layer.Behaviours)
        {
            try
            {
                if (enter)
                {
                    behaviour.OnStateMachineEnter(this, layer.PathHash);
                    behaviour.OnStateMachineEnter(this, layer.PathHash, controller);
                }
                else
                {
                    behaviour.OnStateMachineExit(this, layer.PathHash);
                    behaviour.OnStateMachineExit(this, layer.PathHash, controller);
                }
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, behaviour);
            }
        }
    }

    /// <summary>
    /// Both forms share one try block: if the short form throws, the long form is skipped for this
    /// behaviour, but the caller's loop goes on to the next one. The default branch serves IK.
    /// </summary>
    void Call(StateMachineBehaviour behaviour, StateCallback callback, AnimatorStateInfo info, int layerIndex, AnimatorControllerPlayable controller)
    {
        try
        {
            switch (callback)
            {
                case StateCallback.Enter:
                    behaviour.OnStateEnter(this, info, layerIndex);
                    behaviour.OnStateEnter(this, info, layerIndex, controller);
                    break;
                case StateCallback.Update:
                    behaviour.OnStateUpdate(this, info, layerIndex);
                    behaviour.OnStateUpdate(this, info, layerIndex, controller);
                    break;
                case StateCallback.Exit:
                    behaviour.OnStateExit(this, info, layerIndex);
                    behaviour.OnStateExit(this, info, layerIndex, controller);
                    break;
                case StateCallback.Move:
                    behaviour.OnStateMove(this, info, layerIndex);
                    behaviour.OnStateMove(this, info, layerIndex, controller);
                    break;
                default:
                    behaviour.OnStateIK(this, info, layerIndex);
                    behaviour.OnStateIK(this, info, layerIndex, controller);
                    break;
            }
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, behaviour);
        }
    }
}
