namespace BController.BaseBehaviours;

/// <summary>
/// The four kinds of value a graph parameter holds. The value names double as the base names of new
/// parameters, so renaming a member renames what authoring tools create.
/// </summary>
public enum ParametrType
{
    String = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
}
