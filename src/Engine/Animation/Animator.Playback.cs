/*
 * Plays the layers' state machines. A layer has a current state and, during a fade, a next one
 * beside it: StartFade fills the next, and FinishFade makes it the current. StepLayer carries out
 * a pending request, moves the times on and, when no fade is running, looks for a transition.
 * Times are kept in seconds and are not wrapped, while requests and offsets come as shares of a
 * state's length. Callbacks run scripts in the middle of a step, so the layer's fields are brought
 * up to date before a state is notified.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// One advance: each layer enters, switches, advances and takes a transition; then the pose is
    /// written and the move and IK callbacks run.
    /// </summary>
    internal void Advance(float deltaTime)
    {
        EnsureBound();
        var scaled = deltaTime * Speed;
        var layers = mLayers;
        for (var i = 0; i < layers.Length; i++)
        {
            StepLayer(layers[i], scaled);
            if (!mIsBound || layers != mLayers)
            {
                // A callback changed the controller or rebound it; the new binding starts at the next advance.
                return;
            }
        }
        // Written once, after all layers have stepped. The move and IK callbacks follow, so this
        // advance's pose does not overwrite what they change.
        WritePose();
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            NotifyPlaying(layer, StateCallback.Move);
            if (layer.IKPass)
            {
                NotifyPlaying(layer, StateCallback.IK);
            }
        }
    }

    void StepLayer(AnimatorLayerRuntime layer, float deltaTime)
    {
        if (layer.States.Length == 0)
        {
            return;
        }
        if (!layer.Entered)
        {
            layer.Entered = true;
            NotifyMachine(layer, enter: true);
            // A request made before the first step, or in OnStateMachineEnter just above, replaces
            // the default state, which is then not entered at all. The request is cleared before
            // OnStateEnter runs, so a new one made there is kept for the next step.
            var first = layer.PendingState >= 0 ? layer.PendingState : layer.DefaultState;
            var time = layer.PendingState >= 0 ? layer.PendingNormalizedTime : 0f;
            layer.PendingState = -1;
            EnterCurrent(layer, first, time);
        }
        else if (layer.PendingState >= 0)
        {
            SwitchToPending(layer);
        }
        // A state entered just above also gets this step's time.
        AdvanceCurrent(layer, deltaTime);
        if (layer.IsFading)
        {
            AdvanceNext(layer, deltaTime);
            // The absolute value lets a fade end in backward play too. With a duration of 0.25 and
            // steps of 0.1 the sum runs 0.1, 0.2, 0.3, and the fade ends on the third step.
            layer.FadeElapsed += Math.Abs(deltaTime);
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                FinishFade(layer);
            }
        }
        else
        {
            // Reached only without a fade, so a running fade blocks transitions. A fade begun here
            // first advances on the next step.
            TakeTransition(layer);
        }
        // A state entered during this step has had its Enter callback and gets its first Update on
        // the next one.
        if (!layer.CurrentIsNew && layer.Current >= 0)
        {
            NotifyState(layer, layer.Current, layer.CurrentTime, StateCallback.Update);
        }
        if (layer.IsFading && !layer.NextIsNew)
        {
            NotifyState(layer, layer.Next, layer.NextTime, StateCallback.Update);
        }
        layer.CurrentIsNew = false;
        layer.NextIsNew = false;
    }

    void EnterCurrent(AnimatorLayerRuntime layer, int state, float normalizedTime)
    {
        layer.Current = state;
        // From share to seconds: 0.5 in a state of 2 seconds starts at 1.
        layer.CurrentTime = normalizedTime * layer.States[state].Length;
        layer.CurrentIsNew = true;
        // Tells the first advance that events lying exactly at the starting time are still due.
        layer.CurrentAtStart = true;
        NotifyState(layer, state, layer.CurrentTime, StateCallback.Enter);
    }

    /// <summary>
    /// Carries out a <see cref="Play(string, int, float)"/> or cross-fade. A fade in progress is cut
    /// first: the state it came from exits and the one it led to plays on as the current state.
    /// </summary>
    void SwitchToPending(AnimatorLayerRuntime layer)
    {
        var target = layer.PendingState;
        var time = layer.PendingNormalizedTime;
        // A normalized fade is a share of the current state's length: 0.25 of 2 seconds is 0.5. It
        // is worked out before a running fade is cut, since FinishFade changes which state is
        // current.
        var fade = layer.PendingFadeIsNormalized ? layer.PendingFade * layer.States[layer.Current].Length : layer.PendingFade;
        layer.PendingState = -1;
        if (fade <= 0f)
        {
            if (layer.IsFading)
            {
                var next = layer.Next;
                // Without a new fade both playing states exit, the one being faded to first, and
                // then the target is entered.
                layer.Next = -1;
                NotifyState(layer, next, layer.NextTime, StateCallback.Exit);
            }
            NotifyState(layer, layer.Current, layer.CurrentTime, StateCallback.Exit);
            EnterCurrent(layer, target, time);
            return;
        }
        if (layer.IsFading)
        {
            FinishFade(layer);
        }
        StartFade(layer, target, time, fade);
    }

    void AdvanceCurrent(AnimatorLayerRuntime layer, float deltaTime)
    {
        layer.CurrentTime = AdvanceState(layer.States[layer.Current], layer.CurrentTime, deltaTime, layer.CurrentAtStart);
        layer.CurrentAtStart = false;
    }

    void AdvanceNext(AnimatorLayerRuntime layer, float deltaTime)
    {
        layer.NextTime = AdvanceState(layer.States[layer.Next], layer.NextTime, deltaTime, layer.NextAtStart);
        layer.NextAtStart = false;
    }

    /// <summary>The state's time after the advance; the events passed on the way fire.</summary>
    float AdvanceState(RuntimeState state, float from, float deltaTime, bool atStart)
    {
        // The factors multiply: a step of 0.1 at speed 2 with a parameter of 1.5 adds 0.3 seconds.
        // The result may pass the length, so 2.5 lengths means halfway through the third play of a
        // looping state.
        var to = from + deltaTime * state.Source.Speed * StateSpeedMultiplier(state);
        ClipEvents.Fire(this, TAG, state.Clip.Clip, state.Loop ? WrapMode.Loop : WrapMode.Clamp, from, to, atStart);
        return to;
    }

    void FinishFade(AnimatorLayerRuntime layer)
    {
        // The old state is remembered so that its Exit can report its own last time after the next
        // state has taken its place. The two flags move along too, so a state entered in this step
        // still gets no Update and keeps its starting events due.
        var left = layer.Current;
        var leftTime = layer.CurrentTime;
        layer.Current = layer.Next;
        layer.CurrentTime = layer.NextTime;
        layer.CurrentIsNew = layer.NextIsNew;
        layer.CurrentAtStart = layer.NextAtStart;
        layer.Next = -1;
        NotifyState(layer, left, leftTime, StateCallback.Exit);
    }

    /// <summary>Takes the first transition that may go: those from any state first, then the current state's in order.</summary>
    void TakeTransition(AnimatorLayerRuntime layer)
    {
        var current = layer.States[layer.Current];
        // Not wrapped, so an exit time of 0.75 stays passed in later loops. BindState keeps the
        // length above zero.
        var normalized = layer.CurrentTime / current.Length;
        var chosen = Choose(layer.AnyStateTransitions, layer.Current, normalized, fromAnyState: true)
            ?? Choose(current.Transitions, layer.Current, normalized, fromAnyState: false);
        if (chosen is null)
        {
            return;
        }
        // Done before any callback of the switch, so a trigger that a callback sets again stays
        // set.
        ConsumeTriggers(chosen);
        var source = chosen.Source;
        if (source.IsExit)
        {
            NotifyMachine(layer, enter: false);
        }
        // A cut through the exit runs in the order machine exit, state exit, machine enter, state
        // enter. With a fade the machine's exit and enter come back to back, and the old state's
        // Exit waits until the fade ends.
        if (source.Duration <= 0f)
        {
            NotifyState(layer, layer.Current, layer.CurrentTime, StateCallback.Exit);
            if (source.IsExit)
            {
                NotifyMachine(layer, enter: true);
            }
            EnterCurrent(layer, chosen.Destination, source.Offset);
            return;
        }
        if (source.IsExit)
        {
            NotifyMachine(layer, enter: true);
        }
        StartFade(layer, chosen.Destination, source.Offset, source.Duration);
    }

    /// <summary>Enters the destination beside the current state; both play until the fade is over.</summary>
    void StartFade(AnimatorLayerRuntime layer, int destination, float normalizedOffset, float duration)
    {
        // Overwrites whatever was next, so callers must have finished a running fade;
        // SwitchToPending does, and TakeTransition runs only without one.
        layer.Next = destination;
        layer.NextTime = normalizedOffset * layer.States[destination].Length;
        layer.NextIsNew = true;
        layer.NextAtStart = true;
        layer.FadeElapsed = 0f;
        layer.FadeDuration = duration;
        NotifyState(layer, destination, layer.NextTime, StateCallback.Enter);
    }

    RuntimeTransition? Choose(RuntimeTransition[] transitions, int current, float normalizedTime, bool fromAnyState)
    {
        foreach (var transition in transitions)
        {
            var source = transition.Source;
            // The check is for transitions from any state, which would otherwise enter the same
            // state again while their conditions hold. A state's own transition back to itself is
            // not held up here.
            if (fromAnyState && transition.Destination == current && !source.CanTransitionToSelf)
            {
                continue;
            }
            // Exit time and conditions must both be met. With no conditions the loop below leaves
            // holds true, so the exit time alone decides, and the first match wins.
            if (source.HasExitTime && normalizedTime < source.ExitTime)
            {
                continue;
            }
            var holds = true;
            foreach (var condition in transition.Conditions)
            {
                if (!Holds(condition))
                {
                    holds = false;
                    break;
                }
            }
            if (holds)
            {
                return transition;
            }
        }
        return null;
    }
}
