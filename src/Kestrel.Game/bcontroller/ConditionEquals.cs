namespace BController;

/// <summary>How a condition compares its parameter's value with its target.</summary>
public enum ConditionEquals
{
    Equals = 0,
    NotEquals = 1,
    Greater = 2,
    Less = 3,
}
