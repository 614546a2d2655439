using System.Globalization;
using Kestrel.Engine.Core;

namespace BController.BaseBehaviours;

/// <summary>
/// One named, typed value of a behaviour graph. It is a shared reference: once a controller has bound its
/// conditions, the controller and every condition on this name hold this very object, so writing a value
/// here is seen everywhere at once.
/// </summary>
public class BehaviourControllerParameter
{
    public string Name = "";
    public ParametrType ParametrType;
    public string StringValue = "";
    public int IntValue;
    public float FloatValue;
    public bool BoolValue;

    // Kept for stored graphs that carry them; nothing reads them.
#pragma warning disable CS0414, IDE0052 // a named part of the parameter: cleared by every setter, read by nobody
    private object? _pastValue;
#pragma warning restore CS0414, IDE0052
    private string _inputName = "";

    public BehaviourControllerParameter(string name, ParametrType type)
    {
        Name = name;
        ParametrType = type;
        switch (type)
        {
            case ParametrType.String: StringValue = ""; break;
            case ParametrType.Int: IntValue = 0; break;
            case ParametrType.Float: FloatValue = 0f; break;
            case ParametrType.Bool: BoolValue = false; break;
        }
    }

    /// <summary>For content files and serialisers, which fill the fields themselves.</summary>
    public BehaviourControllerParameter()
    {
    }

    /// <summary>The stored, unread input name; exposed for graph tools only.</summary>
    public string InputName => _inputName;

    public void SetStringValue(string value)
    {
        _pastValue = null;
        StringValue = value;
    }

    public void SetIntValue(int value)
    {
        _pastValue = null;
        IntValue = value;
    }

    public void SetFloatValue(float value)
    {
        _pastValue = null;
        FloatValue = value;
    }

    public void SetBoolValue(bool value)
    {
        _pastValue = null;
        BoolValue = value;
    }

    /// <summary>
    /// Renames this parameter inside <paramref name="parameters"/>. A taken name (its own included) is only
    /// warned about, because authoring tools call this on every keystroke of a name field.
    /// </summary>
    public void SetName(string name, BehaviourControllerParameters parameters)
    {
        if (parameters.Contains(name))
        {
            EngineHost.Current.Log.Warning($"{parameters} alredy contains parameter with name {name}");
            return;
        }
        parameters.RenameParameter(Name, name);
        Name = name;
    }

    /// <summary>Parameters are the same parameter when their names match; type and value do not count.</summary>
    public override bool Equals(object? obj) => obj is BehaviourControllerParameter other && other.Name == Name;

    public override int GetHashCode() => Name == null ? 0 : StringComparer.Ordinal.GetHashCode(Name);

    /// <summary>The value of this parameter's type, as text, for logs and graph dumps.</summary>
    public string ValueText() => ParametrType switch
    {
        ParametrType.String => "\"" + StringValue + "\"",
        ParametrType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        ParametrType.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        ParametrType.Bool => BoolValue ? "true" : "false",
        _ => "?",
    };
}
