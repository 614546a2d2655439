/*
 * Plays one asset's layers for one machine: it advances state times, takes transitions, calls
 * state callbacks and blends the pose. UpdateLayer asks Choose for a ready transition, hands it to
 * Take, and reports enters, updates and exits through Notify; ApplyPose samples the states at the
 * times UpdateLayer left behind. The parameter arrays are shared by the layers, so a trigger used
 * up in one layer is gone for a layer updated after it. Callbacks receive the machine and can
 * change playback in the middle of an update, so fields are set before each Notify and read again
 * after it.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Everything one machine holds for the asset it plays: parameter values, layer playback, callback
/// instances and the pose binding. Made when the machine takes an asset; thrown away when it takes another.
/// </summary>
internal sealed class MachineRuntime
{
    private readonly AnimationStateMachine _machine;
    private readonly Log _log;

    /// <summary>
    /// The order matters: ResetParameters writes into the three value arrays and CreateCallbacks
    /// walks Layers, so those must exist first.
    /// </summary>
    public MachineRuntime(AnimationStateMachine machine, AnimationGraphAsset graph, Transform root, Log log)
    {
        _machine = machine;
        _log = log;
        Graph = graph;
        int count = graph.PreparedParameters.Length;
        Bools = new bool[count];
        Floats = new float[count];
        Ints = new int[count];
        ResetParameters();
        Layers = new LayerPlayback[graph.PreparedLayers.Length];
        for (int l = 0; l < Layers.Length; l++)
            Layers[l] = new LayerPlayback(graph.PreparedLayers[l], Array.Empty<StateCallback[]>());
        CreateCallbacks();
        // Bind captures the targets' present values as the base of every blend, so a pose left by
        // an earlier asset has to be undone before this runs.
        Pose = PoseBinding.Bind(graph, root, log);
    }

    public AnimationGraphAsset Graph { get; }
    public PoseBinding Pose { get; }
    public LayerPlayback[] Layers { get; }
    public bool[] Bools { get; }
    public float[] Floats { get; }
    public int[] Ints { get; }

    /// <summary>
    /// Fills all three arrays at the same index, whatever the parameter's kind, so a condition can
    /// index the array of its kind directly. An int default is cut towards zero: 2.7 becomes 2.
    /// </summary>
    public void ResetParameters()
    {
        var parameters = Graph.PreparedParameters;
        for (int p = 0; p < parameters.Length; p++)
        {
            Bools[p] = parameters[p].Default != 0f && parameters[p].Kind is ParameterKind.Bool or ParameterKind.Trigger;
            Floats[p] = parameters[p].Default;
            Ints[p] = (int)parameters[p].Default;
        }
    }

    /// <summary>A fresh callback instance per state and callback type, so per-machine fields start clean.</summary>
    public void CreateCallbacks()
    {
        foreach (var layer in Layers)
        {
            var states = layer.Graph.States;
            // A reset (interface elements reset often) keeps the arrays and makes only the callbacks themselves anew.
            var callbacks = layer.Callbacks is { } kept && kept.Length == states.Length ? kept : new StateCallback[states.Length][];
            for (int s = 0; s < states.Length; s++)
            {
                var types = states[s].CallbackTypes;
                if (types.Length == 0)
                {
                    callbacks[s] = Array.Empty<StateCallback>();
                    continue;
                }
                // Holds only when the outer array was kept. A state with a callback that could not
                // be created has a shorter array than its type list, so it is built again on each
                // reset.
                if (ReferenceEquals(callbacks, layer.Callbacks) && ResetInPlace(callbacks[s], types.Length))
                    continue;
                var made = new StateCallback[types.Length];
                int count = 0;
                foreach (var type in types)
                {
                    try
                    {
                        // The index count++ is evaluated before the constructor runs, so a
                        // throwing constructor has already used up a slot; the catch gives it back
                        // and the next callback fills it.
                        made[count++] = (StateCallback)Activator.CreateInstance(type)!;
                    }
                    catch (System.Reflection.TargetInvocationException exception)
                    {
                        count--;
                        // A callback that cannot be made is left out; the state still plays.
                        _log.Error($"{type.FullName} for '{states[s].FullPath}' on '{_machine.OwnerOrNull?.Name}' could not be created: {exception.InnerException?.Message}");
                    }
                }
                // Cuts off the unfilled tail, so Notify does not meet a null entry.
                if (count < made.Length)
                    Array.Resize(ref made, count);
                callbacks[s] = count == 0 ? Array.Empty<StateCallback>() : made;
            }
            layer.Callbacks = callbacks;
        }
    }

    /// <summary>Keeps a state's callbacks through a reset when every one of them can put its own fields back.</summary>
    private static bool ResetInPlace(StateCallback[]? kept, int count)
    {
        // Every callback is asked before the first one is reset, so a refusal leaves the whole set
        // untouched for the caller to replace.
        if (kept == null || kept.Length != count)
            return false;
        foreach (var callback in kept)
        {
            if (!callback.CanResetInPlace)
                return false;
        }
        foreach (var callback in kept)
            callback.ResetInPlace();
        return true;
    }

    /// <summary>
    /// One layer's update: owed exits, the first enter, time advance, the end of a fade, at most one transition
    /// (none while a fade runs), then the update callbacks of the states still playing.
    /// </summary>
    public void UpdateLayer(int l, float step)
    {
        var layer = Layers[l];
        var states = layer.Graph.States;
        if (layer.PendingExitA >= 0)
        {
            // The slot is emptied before the callback runs, so an exit owed as a result of that
            // callback can be stored again rather than wiped afterwards.
            int s = layer.PendingExitA;
            layer.PendingExitA = -1;
            Notify(CallbackMoment.Exit, l, s, layer.PendingExitATime);
        }
        if (layer.PendingExitB >= 0)
        {
            int s = layer.PendingExitB;
            layer.PendingExitB = -1;
            Notify(CallbackMoment.Exit, l, s, layer.PendingExitBTime);
        }
        if (!layer.CurrentEntered)
        {
            layer.CurrentEntered = true;
            Notify(CallbackMoment.Enter, l, layer.Current, layer.CurrentTime);
        }

        var current = states[layer.Current];
        // Kept so that Ready can tell whether an exit time was crossed during this very update.
        double before = layer.CurrentTime;
        // Time counts passes through the state, not seconds: with length 2, speed 1 and a step of
        // 0.1 it grows by 0.05. It is not wrapped here; AddState does that when sampling.
        layer.CurrentTime += step * current.Speed / current.Length;
        if (layer.Fading)
        {
            var previous = states[layer.Previous];
            layer.PreviousTime += step * previous.Speed / previous.Length;
            layer.FadeElapsed += step;
            // The fade runs on the plain step, unaffected by either state's speed. With a duration
            // of 0.25 and steps of 0.1 it ends on the third update after the transition, and a new
            // transition may follow in that same update.
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                layer.Fading = false;
                Notify(CallbackMoment.Exit, l, layer.Previous, layer.PreviousTime);
            }
        }

        // A callback above may have switched to a state that has not been entered yet; such a
        // state must not be left before its enter callbacks have run.
        if (!layer.Fading && layer.CurrentEntered)
        {
            var transition = Choose(layer, states[layer.Current], before, layer.CurrentTime);
            if (transition != null)
                Take(l, layer, transition);
        }

        if (layer.CurrentEntered)
            Notify(CallbackMoment.Update, l, layer.Current, layer.CurrentTime);
        if (layer.Fading)
            Notify(CallbackMoment.Update, l, layer.Previous, layer.PreviousTime);
    }

    /// <summary>
    /// Returns the first ready transition in array order, with the any-state ones ahead of the
    /// state's own, so order is priority. Null means the layer stays where it is.
    /// </summary>
    private GraphTransition? Choose(LayerPlayback layer, GraphState current, double before, double now)
    {
        var any = layer.Graph.AnyState;
        for (int t = 0; t < any.Length; t++)
        {
            // Without this skip, a condition that stays true would restart the state it leads to
            // on every update.
            if (any[t].To == layer.Current && !any[t].ToSelf)
                continue;
            if (Ready(any[t], current, before, now))
                return any[t];
        }
        var own = current.Transitions;
        for (int t = 0; t < own.Length; t++)
            if (Ready(own[t], current, before, now))
                return own[t];
        return null;
    }

    /// <summary>
    /// True when the exit time, if there is one, is reached and every condition holds; with
    /// neither, the transition is ready at once.
    /// </summary>
    private bool Ready(GraphTransition transition, GraphState current, double before, double now)
    {
        if (transition.HasExitTime)
        {
            // For a loop with exit 0.75, going from 1.7 to 1.8 gives floors 0 and 1, so it is
            // reached; going on to 1.9 gives 1 and 1, so it is not. A crossing is not remembered:
            // if a condition fails then, the next chance comes one pass later.
            double exit = transition.ExitTime;
            // In a loop an exit time below 1 comes round once per pass: it is reached when this update crossed it.
            bool reached = current.Loops && exit < 1.0
                ? Math.Floor(now - exit) > Math.Floor(before - exit)
                : now >= exit;
            if (!reached)
                return false;
        }
        var conditions = transition.Conditions;
        for (int c = 0; c < conditions.Length; c++)
        {
            var condition = conditions[c];
            int p = condition.Parameter;
            // Bools and triggers share one array. Int equality compares with the condition's value
            // cut to an int, while greater and less compare with the uncut float.
            bool holds = condition.Kind switch
            {
                ParameterKind.Bool or ParameterKind.Trigger => Bools[p] == (condition.Test == ConditionTest.True),
                ParameterKind.Float => condition.Test == ConditionTest.Greater ? Floats[p] > condition.Value : Floats[p] < condition.Value,
                _ => condition.Test switch
                {
                    ConditionTest.Greater => Ints[p] > condition.Value,
                    ConditionTest.Less => Ints[p] < condition.Value,
                    ConditionTest.Equals => Ints[p] == (int)condition.Value,
                    _ => Ints[p] != (int)condition.Value,
                },
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void Take(int l, LayerPlayback layer, GraphTransition transition)
    {
        // Only the triggers this transition tests are used up, and before any callback runs, so
        // one raised inside a callback survives.
        var conditions = transition.Conditions;
        for (int c = 0; c < conditions.Length; c++)
            if (conditions[c].Kind == ParameterKind.Trigger)
                Bools[conditions[c].Parameter] = false;

        int from = layer.Current;
        double fromTime = layer.CurrentTime;
        layer.Current = transition.To;
        layer.CurrentTime = transition.Offset;
        // In a fade the new state enters now, while the old one keeps advancing and getting
        // updates until UpdateLayer sends its exit. The test above 0 also keeps CurrentShare from
        // dividing by zero.
        if (transition.Duration > 0f)
        {
            layer.Fading = true;
            layer.Previous = from;
            layer.PreviousTime = fromTime;
            layer.FadeElapsed = 0f;
            layer.FadeDuration = transition.Duration;
            layer.CurrentEntered = true;
            Notify(CallbackMoment.Enter, l, layer.Current, layer.CurrentTime);
            return;
        }
        // A cut: the old state leaves before the new one enters. If the exit callback played another state, that one is entered instead.
        layer.CurrentEntered = false;
        Notify(CallbackMoment.Exit, l, from, fromTime);
        if (!layer.CurrentEntered)
        {
            layer.CurrentEntered = true;
            Notify(CallbackMoment.Enter, l, layer.Current, layer.CurrentTime);
        }
    }

    private enum CallbackMoment { Enter, Update, Exit }

    /// <summary>
    /// Calls one moment on each callback of a state, in array order. The time handed over is
    /// normalised and unwrapped, so 2.5 means halfway through the third pass.
    /// </summary>
    private void Notify(CallbackMoment moment, int l, int s, double time)
    {
        var callbacks = Layers[l].Callbacks[s];
        if (callbacks.Length == 0)
            return;
        var state = Layers[l].Graph.States[s];
        var info = new StateInfo(state.FullPath, (float)time, state.Length, state.Speed);
        for (int c = 0; c < callbacks.Length; c++)
        {
            // The try sits inside the loop, so one callback's exception is logged and the
            // remaining callbacks, and the update itself, carry on.
            try
            {
                switch (moment)
                {
                    case CallbackMoment.Enter: callbacks[c].OnEnter(_machine, in info, l); break;
                    case CallbackMoment.Update: callbacks[c].OnUpdate(_machine, in info, l); break;
                    default: callbacks[c].OnExit(_machine, in info, l); break;
                }
            }
            catch (Exception exception)
            {
                _log.Error($"{exception.GetType().Name} in {callbacks[c].GetType().FullName}.On{moment} for '{state.FullPath}' on '{_machine.OwnerOrNull?.Name}': {exception.Message}{Environment.NewLine}{exception.StackTrace}");
            }
        }
    }

    /// <summary>Blends every layer's playing states and writes the result.</summary>
    public void ApplyPose()
    {
        var pose = Pose;
        pose.Begin();
        for (int l = 0; l < Layers.Length; l++)
        {
            var layer = Layers[l];
            // Only the pose is skipped; UpdateLayer does not look at the weight, so a silent layer
            // still advances and sends callbacks.
            if (layer.Weight <= 0f)
                continue;
            pose.BeginLayer();
            float share = layer.CurrentShare;
            var states = layer.Graph.States;
            // The two weights add up to 1. On the update that starts a fade the share is 0, so the
            // old state still fills the pose and there is no jump.
            if (layer.Fading)
                AddState(pose, states[layer.Previous], layer.PreviousTime, 1f - share);
            AddState(pose, states[layer.Current], layer.CurrentTime, share);
            pose.EndLayer(layer.Weight);
        }
        pose.Write();
    }

    private static void AddState(PoseBinding pose, GraphState state, double normalizedTime, float weight)
    {
        // A state without a clip adds nothing, so its share goes to what lies beneath the layer:
        // halfway through a fade into such a state, the old clip counts for half.
        var clip = state.Clip;
        if (clip == null)
            return;
        // A loop keeps the fraction, so 2.3 in a 2 second clip samples 0.6 s, and Floor keeps this
        // right for negative times too: -0.25 gives 0.75. Other states hold the first or last
        // pose.
        double passes = state.Loops ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        pose.AddState(clip, (float)(passes * clip.Length), weight);
    }
}
