using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

// Inspector values are written by the content loader through reflection, never by this code, and a private
// method is called by name from a file's action list.
#pragma warning disable CS0649, CS0169, CS0414, IDE0051, IDE0052

namespace Kestrel.Engine.Tests.Content;

public enum ProbeMode { Idle, Walk, Swing = 5 }

[Flags]
public enum ProbeFlags { None = 0, Ropes = 1, Hooks = 2 }

public interface IProbeTarget
{
    List<string> Calls { get; }
}

public interface IProbeTuning
{
    float Gravity { get; }
}

/// <summary>A nested record with defaults from its constructor and a list inside.</summary>
public class ProbeRange
{
    private float _minValue = -1f;
    private float _maxValue = 1f;
    public List<ProbePoint> Marks = new();

    public float MinValue => _minValue;
    public float MaxValue => _maxValue;
}

public struct ProbePoint
{
    public int X;
    public int Y;

    public ProbePoint()
    {
        X = -7;
        Y = -7;
    }
}

/// <summary>No parameterless constructor: bound through its properties' hidden fields.</summary>
public sealed record ProbeTag(string Name, int Weight);

/// <summary>A settings asset: shared by everything that names its file.</summary>
public sealed class ProbeSettings : IProbeTuning
{
    public float Gravity { get; set; } = 9.81f;
    public int Lives = 3;
    public ProbeRange Range = new();
}

public abstract class AbstractProbe : Component
{
}

public class ProbeBase : Component
{
    private int _baseCount;
}

/// <summary>One field of every value kind, private and public, some on a base class.</summary>
public sealed class BindingProbe : ProbeBase
{
    private int _count;
    private long _big;
    private byte _small;
    private float _speed;
    private double _precise;
    private bool _flag;
    private string? _label = "default";
    private char _letter;
    private int? _maybe = 4;
    private ProbeMode _mode;
    private ProbeMode _modeByNumber;
    private ProbeFlags _flags;
    private Vector2 _v2;
    private Vector3 _v3;
    private Vector4 _v4;
    private Quaternion _euler;
    private Quaternion _quat;
    private Color _rgb;
    private Color _rgba;
    private Color _hex;
    private LayerMask _bits;
    private LayerMask _layers;
    private ProbeRange? _range;
    private ProbePoint _point;
    private ProbeTag? _tagged;
    private int[]? _numbers;
    private List<Vector3>? _path;
    private List<ProbeRange>? _ranges;
    public int PublicCount;
    public string? Cleared = "set";
    private ProbeSettings? _settings;
    private IProbeTuning? _tuning;
}

/// <summary>Every kind of reference to other objects of the same file.</summary>
public sealed class ReferenceProbe : Component
{
    private SceneObject? _other;
    private Transform? _otherTransform;
    private ProbeTarget? _target;
    private IProbeTarget? _byInterface;
    private IProbeTarget? _picked;
    private List<ProbeTarget>? _targets;
    private ProbeRecordWithRef? _nested;
    public ProbeTarget? Cleared;
}

public sealed class ProbeRecordWithRef
{
    public Transform? Anchor;
}

/// <summary>Records the calls an action list makes.</summary>
public class ProbeTarget : Component, IProbeTarget
{
    public List<string> Calls { get; } = new();

    public void Ping() => Calls.Add("Ping");

    public void Add(int amount) => Calls.Add($"Add {amount}");

    public void Say(string text) => Calls.Add($"Say {text}");

    private void Switch(ProbeMode mode) => Calls.Add($"Switch {mode}");
}

/// <summary>A second implementer of the interface, so the first-match and picked-by-type rules can be told apart.</summary>
public sealed class OtherTarget : Component, IProbeTarget
{
    public List<string> Calls { get; } = new();

    public void Ping() => Calls.Add("Ping");
}

public sealed class ActionProbe : Component
{
    private ActionList? _onPress;

    public void Press() => _onPress!.Invoke();
}

/// <summary>The root of the test template: it refers to a child inside the same template and to a settings asset.</summary>
public sealed class RigRoot : Component
{
    private Transform? _tip;
    private ProbeSettings? _settings;
    private ProbeRange? _range;
}

public sealed class Limb : Component
{
    private float _reach = 1f;
    private SceneObject? _anchor;
}

public sealed class Spawner : Component
{
    private Template? _template;
    private Template? _sameTemplate;
}
