namespace BController;

/// <summary>How a condition compares its parameter's value with its target.</summary>
public enum ConditionEquals
{
#pragma warning disable CS0108 // the member is a comparison named by graphs, not object.Equals
    Equals = 0,
#pragma warning restore CS0108
    NotEquals = 1,
    Greater = 2,
    Less = 3,
}
