/*
 * Builds clips, animation graphs and a two-object hierarchy in memory for the animation tests,
 * plus a component whose members curves can drive. Keys go into curves, curves into a clip, and
 * clips, parameters and layers into a graph that a state machine plays. Parts refer to each other
 * by name: a state names its clip, a layer its default state and a curve its target path. Clips
 * and graphs are prepared before they are returned, so tests can sample or play them at once.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>A UI-like component with members clips can animate.</summary>
internal sealed class Fader : Component
{
    /// <summary>
    /// Starts at 1, so a relative curve has a nonzero value to offset.
    /// </summary>
    public float Alpha = 1f;
    public Color Tint = Color.White;
    public bool Visible = true;
    public Vector2 Offset { get; set; }
    public int Frame = 0;
}

/// <summary>Small builders for clips and state machine assets, so each test shows only what it is about.</summary>
internal static class Anim
{
    /// <summary>
    /// The number of values must suit the property: one for a float or flag, three for a position,
    /// four for a colour.
    /// </summary>
    public static KeyAsset Key(float time, params float[] value) => new() { Time = time, Value = value };

    public static CurveAsset Curve(string path, string property, string interpolation, params KeyAsset[] keys) =>
        new() { Path = path, Property = property, Interpolation = interpolation, Keys = keys.ToList() };

    /// <summary>
    /// Interpolation is left at the asset's own default here, unlike in Curve, which requires one.
    /// </summary>
    public static CurveAsset Member(string path, string component, string property, params KeyAsset[] keys) =>
        new() { Path = path, Component = component, Property = property, Keys = keys.ToList() };

    public static ClipAsset Clip(string name, float length, bool loop, params CurveAsset[] curves)
    {
        var clip = new ClipAsset { Name = name, Length = length, Loop = loop, Curves = curves.ToList() };
        // The made-up file name is what errors quote, so a clip called "partial" is reported as
        // partial.clip.json.
        clip.Prepare(name + ".clip.json");
        return clip;
    }

    /// <summary>A clip that holds the "Arm" child at x = <paramref name="x"/> for its whole length.</summary>
    public static ClipAsset Hold(string name, float x, float length = 1f, bool loop = false) =>
        Clip(name, length, loop, Curve("Arm", "position", "linear", Key(0f, x, 0f, 0f), Key(length, x, 0f, 0f)));

    /// <summary>A clip that moves the "Arm" child along x from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    public static ClipAsset Slide(string name, float from, float to, float length = 1f, bool loop = false) =>
        Clip(name, length, loop, Curve("Arm", "position", "linear", Key(0f, from, 0f, 0f), Key(length, to, 0f, 0f)));

    public static ParameterAsset Param(string name, string kind, float value = 0f) => new() { Name = name, Kind = kind, Default = value };

    /// <summary>
    /// Callbacks follow speed, so passing them by position means giving a speed too.
    /// </summary>
    public static StateAsset State(string name, string clip, float speed = 1f, params string[] callbacks) =>
        new() { Name = name, Clip = clip, Speed = speed, Callbacks = callbacks.ToList() };

    public static ConditionAsset When(string parameter, string test = "", float value = 0f) => new() { Parameter = parameter, Test = test, Value = value };

    public static TransitionAsset Go(string from, string to, float duration = 0f, float exitTime = -1f, params ConditionAsset[] conditions) =>
        new() { From = from, To = to, Duration = duration, ExitTime = exitTime, Conditions = conditions.ToList() };

    public static LayerAsset Layer(string name, string defaultState, StateAsset[] states, params TransitionAsset[] transitions) =>
        new() { Name = name, DefaultState = defaultState, States = states.ToList(), Transitions = transitions.ToList() };

    public static AnimationGraphAsset Graph(ClipAsset[] clips, ParameterAsset[] parameters, params LayerAsset[] layers)
    {
        // The library must hold the clips before Prepare runs, because states refer to them only
        // by name.
        var library = new ClipLibrary();
        foreach (var clip in clips)
            library.Add(clip);
        var graph = new AnimationGraphAsset { Name = "test", Parameters = parameters.ToList(), Layers = layers.ToList() };
        graph.Prepare("test.graph.json", library);
        return graph;
    }

    /// <summary>An object "Body" with a child "Arm" and a machine playing <paramref name="graph"/>.</summary>
    public static (AnimationStateMachine Machine, Transform Arm) Rig(EngineHost host, AnimationGraphAsset graph)
    {
        var body = host.CreateObject("Body");
        // The child's name has to stay "Arm", since Hold and Slide address it by that path.
        var arm = host.CreateObject("Arm", body.Transform);
        var machine = body.AddComponent<AnimationStateMachine>();
        machine.Graph = graph;
        return (machine, arm.Transform);
    }
}
