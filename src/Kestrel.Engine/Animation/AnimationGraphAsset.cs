using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>The kinds of state machine parameter.</summary>
public enum ParameterKind
{
    /// <summary>True or false.</summary>
    Bool,
    /// <summary>A number.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>A one-shot flag that stays set until a transition uses it.</summary>
    Trigger,
}

/// <summary>
/// A state machine asset: parameters with defaults, and layers of states joined by transitions. Filled
/// from a content file by field name; <see cref="Prepare"/> checks it against a clip library and resolves
/// every name to an index, so running machines never look names up per frame.
/// </summary>
public sealed class AnimationGraphAsset
{
    /// <summary>The asset's name, for messages.</summary>
    public string Name = "";

    /// <summary>Machines given this asset update in unscaled time (they keep animating while the game is paused).</summary>
    public bool UnscaledTime;

    /// <summary>The parameters and their defaults.</summary>
    public List<ParameterAsset> Parameters = new();

    /// <summary>The layers, bottom first; each later layer blends over the ones before it by its weight.</summary>
    public List<LayerAsset> Layers = new();

    internal GraphParameter[] PreparedParameters = Array.Empty<GraphParameter>();
    internal GraphLayer[] PreparedLayers = Array.Empty<GraphLayer>();
    internal Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    internal Dictionary<string, GraphState> StatesByPath = new(StringComparer.Ordinal);
    internal ClipAsset[] Clips = Array.Empty<ClipAsset>();

    /// <summary>The content file the asset came from, for messages.</summary>
    public string File { get; private set; } = "";

    /// <summary>True once <see cref="Prepare"/> has succeeded.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>
    /// Checks the asset and resolves its clips (by name in <paramref name="clips"/>), states, parameters and
    /// callback types. Throws a <see cref="ContentException"/> naming <paramref name="file"/> and the item at fault.
    /// </summary>
    public void Prepare(string file, ClipLibrary clips)
    {
        File = file;
        if (string.IsNullOrEmpty(Name))
            Name = System.IO.Path.GetFileNameWithoutExtension(file);

        var (parameters, parameterIndex) = PrepareParameters(file);
        if (Layers.Count == 0)
            throw ContentException.At(file, null, "layers", "a state machine needs at least one layer");
        var context = new Preparation(file, clips, parameters, parameterIndex, new List<ClipAsset>(), new Dictionary<string, GraphState>(StringComparer.Ordinal));
        var layers = new GraphLayer[Layers.Count];
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int l = 0; l < Layers.Count; l++)
            layers[l] = PrepareLayer(context, l, layerNames);

        PreparedParameters = parameters;
        PreparedLayers = layers;
        ParameterIndex = parameterIndex;
        StatesByPath = context.ByPath;
        Clips = context.UsedClips.ToArray();
        IsPrepared = true;
    }

    /// <summary>What the steps of <see cref="Prepare"/> share: the file, the clips, the parameters, and what they gather.</summary>
    private readonly record struct Preparation(
        string File,
        ClipLibrary Clips,
        GraphParameter[] Parameters,
        Dictionary<string, int> ParameterIndex,
        List<ClipAsset> UsedClips,
        Dictionary<string, GraphState> ByPath);

    private (GraphParameter[] Parameters, Dictionary<string, int> Index) PrepareParameters(string file)
    {
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var parameters = new GraphParameter[Parameters.Count];
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            string where = $"parameters[{i}]";
            if (string.IsNullOrEmpty(p.Name))
                throw ContentException.At(file, where, "name", "a parameter needs a name");
            if (!parameterIndex.TryAdd(p.Name, i))
                throw ContentException.At(file, where, "name", $"parameter '{p.Name}' is declared twice");
            var kind = p.Kind switch
            {
                "bool" => ParameterKind.Bool,
                "float" => ParameterKind.Float,
                "int" => ParameterKind.Int,
                "trigger" => ParameterKind.Trigger,
                _ => throw ContentException.At(file, where, "kind", $"'{p.Kind}' is not bool, float, int or trigger"),
            };
            if (!float.IsFinite(p.Default))
                throw ContentException.At(file, where, "default", "must be a finite number");
            if (kind == ParameterKind.Int && p.Default != MathF.Round(p.Default))
                throw ContentException.At(file, where, "default", "an int parameter needs a whole number");
            parameters[i] = new GraphParameter(p.Name, kind, p.Default);
        }
        return (parameters, parameterIndex);
    }

    private GraphLayer PrepareLayer(Preparation context, int l, HashSet<string> layerNames)
    {
        string file = context.File;
        var layer = Layers[l];
        string layerWhere = $"layers[{l}]";
        if (string.IsNullOrEmpty(layer.Name))
            throw ContentException.At(file, layerWhere, "name", "a layer needs a name");
        if (!layerNames.Add(layer.Name))
            throw ContentException.At(file, layerWhere, "name", $"layer '{layer.Name}' is declared twice");
        if (!(layer.Weight >= 0f && layer.Weight <= 1f))
            throw ContentException.At(file, layerWhere, "weight", "must be in [0, 1]");
        if (layer.States.Count == 0)
            throw ContentException.At(file, layerWhere, "states", "a layer needs at least one state");

        var states = new GraphState[layer.States.Count];
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int s = 0; s < layer.States.Count; s++)
        {
            states[s] = PrepareState(context, layer, l, s, stateIndex);
            context.ByPath[states[s].FullPath] = states[s];
        }

        int defaultState = 0;
        if (!string.IsNullOrEmpty(layer.DefaultState) && !stateIndex.TryGetValue(layer.DefaultState, out defaultState))
            throw ContentException.At(file, layerWhere, "defaultState", $"no state named '{layer.DefaultState}'");

        var fromState = new List<GraphTransition>[states.Length];
        for (int s = 0; s < states.Length; s++)
            fromState[s] = new List<GraphTransition>();
        var anyState = new List<GraphTransition>();
        for (int t = 0; t < layer.Transitions.Count; t++)
        {
            var (from, prepared) = PrepareTransition(context, layer, $"{layerWhere}.transitions[{t}]", layer.Transitions[t], stateIndex);
            if (from < 0)
                anyState.Add(prepared);
            else
                fromState[from].Add(prepared);
        }
        for (int s = 0; s < states.Length; s++)
            states[s].Transitions = fromState[s].ToArray();
        return new GraphLayer(layer.Name, layer.Weight, defaultState, states, anyState.ToArray(), stateIndex);
    }

    private static GraphState PrepareState(Preparation context, LayerAsset layer, int l, int s, Dictionary<string, int> stateIndex)
    {
        string file = context.File;
        var state = layer.States[s];
        string stateWhere = $"layers[{l}].states[{s}]";
        if (string.IsNullOrEmpty(state.Name) || state.Name == AnyState)
            throw ContentException.At(file, stateWhere, "name", $"a state needs a name other than '{AnyState}'");
        if (!stateIndex.TryAdd(state.Name, s))
            throw ContentException.At(file, stateWhere, "name", $"state '{state.Name}' is declared twice in layer '{layer.Name}'");
        if (!float.IsFinite(state.Speed) || state.Speed < 0f)
            throw ContentException.At(file, stateWhere, "speed", "must be a finite number at or above 0");
        ClipAsset? clip = null;
        if (!string.IsNullOrEmpty(state.Clip))
        {
            clip = context.Clips.Find(state.Clip)
                ?? throw ContentException.At(file, stateWhere, "clip", $"no clip named '{state.Clip}'");
            if (!clip.IsPrepared)
                throw ContentException.At(file, stateWhere, "clip", $"clip '{state.Clip}' was not prepared");
            if (!context.UsedClips.Contains(clip))
                context.UsedClips.Add(clip);
        }
        var callbackTypes = new Type[state.Callbacks.Count];
        for (int c = 0; c < state.Callbacks.Count; c++)
        {
            var type = AnimationTypes.Find(state.Callbacks[c], typeof(StateCallback));
            if (type == null || type.GetConstructor(Type.EmptyTypes) == null)
                throw ContentException.At(file, stateWhere, $"callbacks[{c}]", $"no state callback type named '{state.Callbacks[c]}' with a public parameterless constructor");
            callbackTypes[c] = type;
        }
        return new GraphState(state.Name, $"{layer.Name}.{state.Name}", l, s, clip, state.Speed, callbackTypes);
    }

    /// <summary>A transition of <paramref name="layer"/> and the index of the state it leaves, -1 for any state.</summary>
    private static (int From, GraphTransition Transition) PrepareTransition(Preparation context, LayerAsset layer, string where, TransitionAsset transition, Dictionary<string, int> stateIndex)
    {
        string file = context.File;
        bool fromAny = transition.From == AnyState;
        int from = -1;
        if (!fromAny && !stateIndex.TryGetValue(transition.From ?? "", out from))
            throw ContentException.At(file, where, "from", $"no state named '{transition.From}' in layer '{layer.Name}' (use '{AnyState}' for any state)");
        if (!stateIndex.TryGetValue(transition.To ?? "", out int to))
            throw ContentException.At(file, where, "to", $"no state named '{transition.To}' in layer '{layer.Name}'");
        if (!float.IsFinite(transition.Duration) || transition.Duration < 0f)
            throw ContentException.At(file, where, "duration", "must be a finite number of seconds at or above 0");
        if (!float.IsFinite(transition.Offset) || transition.Offset < 0f)
            throw ContentException.At(file, where, "offset", "must be a finite normalised time at or above 0");
        if (!float.IsFinite(transition.ExitTime))
            throw ContentException.At(file, where, "exitTime", "must be a finite normalised time (negative for none)");
        bool hasExitTime = transition.ExitTime >= 0f;
        if (!hasExitTime && transition.Conditions.Count == 0)
            throw ContentException.At(file, where, "conditions", "a transition needs a condition or an exit time");
        var conditions = new GraphCondition[transition.Conditions.Count];
        for (int c = 0; c < conditions.Length; c++)
            conditions[c] = PrepareCondition(transition.Conditions[c], file, $"{where}.conditions[{c}]", context.ParameterIndex, context.Parameters);
        return (from, new GraphTransition(to, conditions, hasExitTime, transition.ExitTime, transition.Duration, transition.Offset, transition.ToSelf));
    }

    /// <summary>The "from" of a transition that may leave any state of its layer.</summary>
    public const string AnyState = "*";

    private static GraphCondition PrepareCondition(ConditionAsset condition, string file, string where, Dictionary<string, int> index, GraphParameter[] parameters)
    {
        if (!index.TryGetValue(condition.Parameter ?? "", out int p))
            throw ContentException.At(file, where, "parameter", $"no parameter named '{condition.Parameter}'");
        var kind = parameters[p].Kind;
        var test = (kind, condition.Test) switch
        {
            (ParameterKind.Bool, "true") => ConditionTest.True,
            (ParameterKind.Bool, "false") => ConditionTest.False,
            (ParameterKind.Trigger, "" or "set" or null) => ConditionTest.True,
            (ParameterKind.Float or ParameterKind.Int, "greater") => ConditionTest.Greater,
            (ParameterKind.Float or ParameterKind.Int, "less") => ConditionTest.Less,
            (ParameterKind.Int, "equals") => ConditionTest.Equals,
            (ParameterKind.Int, "notEquals") => ConditionTest.NotEquals,
            _ => throw ContentException.At(file, where, "test", $"'{condition.Test}' is not a test for the {kind.ToString().ToLowerInvariant()} parameter '{condition.Parameter}'"),
        };
        if (!float.IsFinite(condition.Value))
            throw ContentException.At(file, where, "value", "must be a finite number");
        return new GraphCondition(p, kind, test, condition.Value);
    }
}

/// <summary>A parameter declared by a state machine asset.</summary>
public sealed class ParameterAsset
{
    /// <summary>The name game code sets and reads.</summary>
    public string Name = "";

    /// <summary>"bool", "float", "int" or "trigger".</summary>
    public string Kind = "bool";

    /// <summary>The value a machine starts with and returns to on reset; for bools and triggers, non-zero is true.</summary>
    public float Default;
}

/// <summary>A layer of a state machine asset.</summary>
public sealed class LayerAsset
{
    /// <summary>The layer's name, the first part of a state's full path ("Base Layer.Hide").</summary>
    public string Name = "";

    /// <summary>The weight a machine starts with, in [0, 1].</summary>
    public float Weight = 1f;

    /// <summary>The state a machine starts in; empty for the first state.</summary>
    public string DefaultState = "";

    /// <summary>The layer's states.</summary>
    public List<StateAsset> States = new();

    /// <summary>The layer's transitions; a transition from "*" may leave any state.</summary>
    public List<TransitionAsset> Transitions = new();
}

/// <summary>A state: a clip played at a speed, with optional callbacks.</summary>
public sealed class StateAsset
{
    /// <summary>The state's name within its layer.</summary>
    public string Name = "";

    /// <summary>The clip's name in the library; empty for a state that animates nothing (it lasts one second).</summary>
    public string Clip = "";

    /// <summary>Playback speed of the state, at or above 0.</summary>
    public float Speed = 1f;

    /// <summary>Type names (full or short) of <see cref="StateCallback"/> classes told when the state is entered, updated and left.</summary>
    public List<string> Callbacks = new();
}

/// <summary>A transition between two states of a layer.</summary>
public sealed class TransitionAsset
{
    /// <summary>The state it leaves, or "*" for any state.</summary>
    public string From = "";

    /// <summary>The state it enters.</summary>
    public string To = "";

    /// <summary>Conditions that must all hold.</summary>
    public List<ConditionAsset> Conditions = new();

    /// <summary>Normalised time of the source state from which the transition may fire; negative for none.</summary>
    public float ExitTime = -1f;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;

    /// <summary>For a "*" transition: whether it may restart the state it leads to while that state plays.</summary>
    public bool ToSelf;
}

/// <summary>One test on a parameter.</summary>
public sealed class ConditionAsset
{
    /// <summary>The parameter's name.</summary>
    public string Parameter = "";

    /// <summary>"true" or "false" for bools; "set" (or empty) for triggers; "greater" or "less" for floats and ints; also "equals" or "notEquals" for ints.</summary>
    public string Test = "";

    /// <summary>The number compared with.</summary>
    public float Value;
}

internal enum ConditionTest
{
    True,
    False,
    Greater,
    Less,
    Equals,
    NotEquals,
}

internal sealed record GraphParameter(string Name, ParameterKind Kind, float Default);

internal readonly record struct GraphCondition(int Parameter, ParameterKind Kind, ConditionTest Test, float Value);

internal sealed record GraphTransition(int To, GraphCondition[] Conditions, bool HasExitTime, float ExitTime, float Duration, float Offset, bool ToSelf);

internal sealed class GraphState
{
    public GraphState(string name, string fullPath, int layer, int index, ClipAsset? clip, float speed, Type[] callbackTypes)
    {
        Name = name;
        FullPath = fullPath;
        Layer = layer;
        Index = index;
        Clip = clip;
        Speed = speed;
        CallbackTypes = callbackTypes;
    }

    public string Name { get; }
    public string FullPath { get; }
    public int Layer { get; }
    public int Index { get; }
    public ClipAsset? Clip { get; }
    public float Speed { get; }
    public Type[] CallbackTypes { get; }
    public GraphTransition[] Transitions { get; set; } = Array.Empty<GraphTransition>();

    /// <summary>Seconds one pass of the state takes at speed 1; a state without a clip lasts one second.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool Loops => Clip?.Loop ?? false;
}

internal sealed record GraphLayer(string Name, float Weight, int DefaultState, GraphState[] States, GraphTransition[] AnyState, Dictionary<string, int> StateIndex);
