/*
 * Checks how a condition compares a parameter's current value with its target, for integers,
 * floats, text and booleans. The theories take rows of comparison, value, target and expected
 * result, build a parameter and condition through Make, and call Check once. The last two tests
 * cover which field is read for a parameter type and what a freshly made condition tests.
 */
using BController;
using BController.BaseBehaviours;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class ConditionTests
{
    /// <summary>
    /// These short names have to be constants, because the InlineData attributes below accept
    /// nothing else.
    /// </summary>
    private const ConditionEquals Eq = ConditionEquals.Equals;
    private const ConditionEquals Ne = ConditionEquals.NotEquals;
    private const ConditionEquals Gt = ConditionEquals.Greater;
    private const ConditionEquals Lt = ConditionEquals.Less;

    /// <summary>
    /// In the last row 7 is none of the four comparisons used here. Its values are equal, so the
    /// expected false shows that an unknown comparison fails and does not fall back to equality.
    /// </summary>
    public static TheoryData<ConditionEquals, int, int, bool> IntCases => new()
    {
        { Eq, 3, 3, true }, { Eq, 3, 4, false },
        { Ne, 3, 4, true }, { Ne, 3, 3, false },
        { Gt, 4, 3, true }, { Gt, 3, 3, false }, { Gt, -1, 0, false },
        { Lt, -1, 0, true }, { Lt, 3, 3, false }, { Lt, 4, 3, false },
        { (ConditionEquals)7, 3, 3, false },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_conditions_compare_strictly(ConditionEquals comparison, int value, int target, bool passes)
    {
        var condition = Make(ParametrType.Int, comparison, p => p.IntValue = value, c => c.TargetInt = target);

        Assert.Equal(passes, condition.Check());
    }

    /// <summary>
    /// The close pairs rule out a tolerance: 0.30000004 is the next float above 0.3, and 0.5000001
    /// lies about a ten-millionth above 0.5. Negative and positive zero count as equal, as usual
    /// for floating point.
    /// </summary>
    public static TheoryData<ConditionEquals, float, float, bool> FloatCases => new()
    {
        { Lt, 0.49f, 0.5f, true }, { Lt, 0.5f, 0.5f, false },
        { Gt, 0.5000001f, 0.5f, true }, { Gt, 0.5f, 0.5f, false },
        { Eq, 0.1f, 0.1f, true }, { Eq, 0.3f, 0.30000004f, false }, { Eq, -0f, 0f, true },
        { Ne, 1f, 2f, true }, { Ne, 2f, 2f, false },
        // Not-a-number: only "not equal" passes, whichever side holds it.
        { Eq, float.NaN, float.NaN, false }, { Ne, float.NaN, float.NaN, true }, { Ne, 1f, float.NaN, true },
        { Gt, float.NaN, 0f, false }, { Lt, float.NaN, 0f, false }, { Lt, 0f, float.NaN, false },
        { Gt, float.PositiveInfinity, float.MaxValue, true },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Float_conditions_have_no_tolerance(ConditionEquals comparison, float value, float target, bool passes)
    {
        var condition = Make(ParametrType.Float, comparison, p => p.FloatValue = value, c => c.TargetFloat = target);

        Assert.Equal(passes, condition.Check());
    }

    /// <summary>
    /// Equality respects case, and two empty texts are equal. The Greater and Less rows use pairs
    /// that would pass under alphabetical order, so false shows that text has no order here.
    /// </summary>
    [Theory]
    [InlineData(Eq, "String", "String", true)]
    [InlineData(Eq, "string", "String", false)]
    [InlineData(Eq, "", "", true)]
    [InlineData(Ne, "string", "String", true)]
    [InlineData(Ne, "Run", "Run", false)]
    [InlineData(Gt, "b", "a", false)]
    [InlineData(Lt, "a", "b", false)]
    public void String_conditions_are_exact_and_never_ordered(ConditionEquals comparison, string value, string target, bool passes)
    {
        var condition = Make(ParametrType.String, comparison, p => p.StringValue = value, c => c.TargetString = target);

        Assert.Equal(passes, condition.Check());
    }

    /// <summary>
    /// Greater with true against false, and Less with false against true, would pass if booleans
    /// were ranked as 1 and 0; both are expected to fail.
    /// </summary>
    [Theory]
    [InlineData(Eq, true, true, true)]
    [InlineData(Eq, false, true, false)]
    [InlineData(Ne, false, true, true)]
    [InlineData(Ne, true, true, false)]
    [InlineData(Gt, true, false, false)]
    [InlineData(Gt, true, true, false)]
    [InlineData(Lt, false, true, false)]
    public void Bool_conditions_are_never_ordered(ConditionEquals comparison, bool value, bool target, bool passes)
    {
        var condition = Make(ParametrType.Bool, comparison, p => p.BoolValue = value, c => c.TargetBool = target);

        Assert.Equal(passes, condition.Check());
    }

    [Fact]
    public void Only_the_value_of_the_parameter_type_counts()
    {
        // An Int parameter whose other fields would pass: only IntValue against TargetInt is compared.
        var condition = Make(ParametrType.Int, Eq, p =>
        {
            p.IntValue = 1;
            p.BoolValue = true;
            p.StringValue = "x";
        }, c =>
        {
            c.TargetInt = 2;
            c.TargetBool = true;
            c.TargetString = "x";
        });
        // A type outside the known ones fails the check even with equality chosen and nothing set
        // on either side.
        var unknownType = Make((ParametrType)9, Eq, _ => { }, _ => { });

        Assert.False(condition.Check());
        Assert.False(unknownType.Check());
    }

    [Theory]
    [InlineData(ParametrType.String)]
    [InlineData(ParametrType.Int)]
    [InlineData(ParametrType.Float)]
    [InlineData(ParametrType.Bool)]
    public void A_new_condition_tests_equality_with_the_default_target(ParametrType type)
    {
        // The default text target is the word "String", so a fresh String parameter (empty) fails it.
        var parameter = new BehaviourControllerParameter("p", type);
        var condition = new Condition(parameter);

        Assert.Equal(ConditionEquals.Equals, condition.ConditionEquals);
        Assert.Equal(type != ParametrType.String, condition.Check());
        // For the String case this makes the value match the default target. The other types
        // ignore StringValue and keep passing, so one assertion serves all four. It also shows
        // that Check reads the parameter at call time and not when the condition was made.
        parameter.StringValue = "String";
        Assert.True(condition.Check());
    }

    /// <summary>
    /// The value callback fills in the parameter, and the target callback runs after the
    /// condition's constructor, so it replaces the default target. A callback that sets a field of
    /// another type leaves the compared field at its default.
    /// </summary>
    private static Condition Make(ParametrType type, ConditionEquals comparison, Action<BehaviourControllerParameter> value, Action<Condition> target)
    {
        var parameter = new BehaviourControllerParameter("p", type);
        value(parameter);
        var condition = new Condition(parameter) { ConditionEquals = comparison };
        target(condition);
        return condition;
    }
}
