using BController.BaseBehaviours;

namespace BController;

/// <summary>
/// One test of a connection: a parameter against a target value. As stored, <see cref="Parameter"/> is a copy
/// that only names the parameter; binding to a controller swaps in the controller's own object.
/// </summary>
public class Condition
{
    public BehaviourControllerParameter Parameter = null!;
    public string TargetString = "";
    public int TargetInt;
    public float TargetFloat;
    public bool TargetBool;
    public ConditionEquals ConditionEquals;
    private BehaviourController? _behaviourController;

    public Condition(BehaviourControllerParameter parameter)
    {
        Parameter = parameter;
        switch (parameter.ParametrType)
        {
            case ParametrType.String: TargetString = "String"; break;
            case ParametrType.Int: TargetInt = 0; break;
            case ParametrType.Float: TargetFloat = 0f; break;
            case ParametrType.Bool: TargetBool = false; break;
        }
        ConditionEquals = ConditionEquals.Equals;
    }

    /// <summary>For content files, which fill the fields themselves.</summary>
    private Condition()
    {
    }

    public BehaviourController? Controller => _behaviourController;

    /// <summary>
    /// Binds the condition to <paramref name="controller"/>'s parameter of the same name. A name the controller
    /// does not hold fails with the out-of-range error of the parameters' indexer.
    /// </summary>
    public void SetController(BehaviourController controller)
    {
        _behaviourController = controller;
        Parameter = controller.Parameters[Parameter.Name];
    }

    /// <summary>
    /// Strict comparisons with no tolerance: ordered tests of text and bools never pass, a float that is not a
    /// number passes only <see cref="ConditionEquals.NotEquals"/>, and an unknown type or comparison never passes.
    /// </summary>
    public bool Check()
    {
        var parameter = Parameter;
        switch (parameter.ParametrType)
        {
            case ParametrType.String:
                return ConditionEquals switch
                {
                    ConditionEquals.Equals => string.Equals(parameter.StringValue, TargetString, StringComparison.Ordinal),
                    ConditionEquals.NotEquals => !string.Equals(parameter.StringValue, TargetString, StringComparison.Ordinal),
                    _ => false,
                };
            case ParametrType.Int:
                return ConditionEquals switch
                {
                    ConditionEquals.Equals => parameter.IntValue == TargetInt,
                    ConditionEquals.NotEquals => parameter.IntValue != TargetInt,
                    ConditionEquals.Greater => parameter.IntValue > TargetInt,
                    ConditionEquals.Less => parameter.IntValue < TargetInt,
                    _ => false,
                };
            case ParametrType.Float:
                return ConditionEquals switch
                {
                    ConditionEquals.Equals => parameter.FloatValue == TargetFloat,
                    ConditionEquals.NotEquals => parameter.FloatValue != TargetFloat,
                    ConditionEquals.Greater => parameter.FloatValue > TargetFloat,
                    ConditionEquals.Less => parameter.FloatValue < TargetFloat,
                    _ => false,
                };
            case ParametrType.Bool:
                return ConditionEquals switch
                {
                    ConditionEquals.Equals => parameter.BoolValue == TargetBool,
                    ConditionEquals.NotEquals => parameter.BoolValue != TargetBool,
                    _ => false,
                };
            default:
                return false;
        }
    }

    /// <summary>The target of the parameter's type, as text, for graph dumps.</summary>
    public string TargetText() => Parameter?.ParametrType switch
    {
        ParametrType.String => "\"" + TargetString + "\"",
        ParametrType.Int => TargetInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ParametrType.Float => TargetFloat.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ParametrType.Bool => TargetBool ? "true" : "false",
        _ => "?",
    };
}
