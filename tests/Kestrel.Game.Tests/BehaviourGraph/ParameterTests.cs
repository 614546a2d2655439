/*
 * Pins down the rules of a behaviour graph's parameter collection: how it names new parameters,
 * looks them up, renames them and compares them. The tests work on a bare collection or a lone
 * parameter, without a graph or a running frame; the two renaming tests also make a GameTestHost,
 * because they read its Warnings list. A name exists twice, as the collection's key and as the
 * parameter's own Name, so the renaming tests check both.
 */
using BController.BaseBehaviours;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class ParameterTests
{
    [Fact]
    public void New_parameters_are_named_after_their_type_with_a_counter_from_zero()
    {
        var parameters = new BehaviourControllerParameters();

        // The first parameter of a type takes the bare type name and the counter starts with the
        // second. Int gets no number although three Bool came before it, because only a name
        // already taken calls for one.
        var created = new[]
        {
            parameters.Add(ParametrType.Bool),
            parameters.Add(ParametrType.Bool),
            parameters.Add(ParametrType.Bool),
            parameters.Add(ParametrType.Int),
        };

        Assert.Equal(new[] { "Bool", "Bool 0", "Bool 1", "Int" }, created.Select(p => p.Name));
        var keys = new List<string>();
        foreach (var entry in parameters)
        {
            keys.Add(entry.Key);
            Assert.Same(parameters[entry.Key], entry.Value);
        }
        Assert.Equal(new[] { "Bool", "Bool 0", "Bool 1", "Int" }, keys);
    }

    [Fact]
    public void A_freed_name_is_reused_before_later_counters()
    {
        var parameters = new BehaviourControllerParameters();
        parameters.Add(ParametrType.Float);
        var middle = parameters.Add(ParametrType.Float);
        parameters.Add(ParametrType.Float);

        // Float, Float 0 and Float 1 exist here. Removing the middle one frees 0, and the next Add
        // must fill that gap instead of going on to Float 2.
        parameters.RemoveParameter(middle);

        Assert.Equal("Float 0", parameters.Add(ParametrType.Float).Name);
    }

    [Theory]
    [InlineData(ParametrType.String)]
    [InlineData(ParametrType.Int)]
    [InlineData(ParametrType.Float)]
    [InlineData(ParametrType.Bool)]
    public void A_new_parameter_holds_the_empty_value_of_its_type(ParametrType type)
    {
        var parameter = new BehaviourControllerParameter("p", type);

        Assert.Equal(type, parameter.ParametrType);
        Assert.Equal("", parameter.StringValue);
        Assert.Equal(0, parameter.IntValue);
        Assert.Equal(0f, parameter.FloatValue);
        Assert.False(parameter.BoolValue);
    }

    [Fact]
    public void Only_get_parametr_tolerates_an_absent_name()
    {
        var parameters = new BehaviourControllerParameters();
        parameters.Add(ParametrType.Bool);

        Assert.Null(parameters.GetParametr("Speed"));
        Assert.False(parameters.Contains("Speed"));
        // The indexer throws for an unknown name, where GetParametr returns null. GetParameter
        // without a name gives the first entry, so it throws on an empty collection.
        Assert.Throws<ArgumentOutOfRangeException>(() => parameters["Speed"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BehaviourControllerParameters().GetParameter());
        Assert.Equal("Bool", parameters.GetParameter().Name);
    }

    [Theory]
    [InlineData("Bool")]   // its own name
    [InlineData("Bool 0")] // another parameter's
    public void Renaming_to_a_taken_name_warns_and_changes_nothing(string taken)
    {
        var test = new GameTestHost();
        var parameters = new BehaviourControllerParameters();
        var first = parameters.Add(ParametrType.Bool);
        var second = parameters.Add(ParametrType.Bool);

        // The parameter's own current name counts as taken too, so both rows expect exactly one
        // warning.
        first.SetName(taken, parameters);

        Assert.Equal($"BController.BaseBehaviours.BehaviourControllerParameters alredy contains parameter with name {taken}", Assert.Single(test.Warnings));
        Assert.Equal("Bool", first.Name);
        Assert.Same(first, parameters["Bool"]);
        Assert.Same(second, parameters["Bool 0"]);
    }

    [Fact]
    public void Renaming_keeps_the_key_and_the_parameter_name_equal()
    {
        var test = new GameTestHost();
        var parameters = new BehaviourControllerParameters();
        parameters.Add(ParametrType.Int);
        var speed = parameters.Add(ParametrType.Float);
        parameters.Add(ParametrType.Bool);

        // Both routes are covered: SetName on the parameter, which needs the collection passed in
        // to move the key, and RenameParameter by key.
        speed.SetName("Speed", parameters);
        parameters.RenameParameter("Bool", "Alive");

        Assert.Empty(test.Warnings);
        Assert.Equal("Speed", speed.Name);
        Assert.Same(speed, parameters["Speed"]);
        Assert.False(parameters.Contains("Float"));
        Assert.Equal("Alive", parameters["Alive"].Name);
        var order = new List<string>();
        foreach (var entry in parameters)
            order.Add(entry.Key + "=" + entry.Value.Name);
        // A renamed entry keeps its place: Speed stays between Int and Alive.
        Assert.Equal(new[] { "Int=Int", "Speed=Speed", "Alive=Alive" }, order);
    }

    [Fact]
    public void Parameters_are_equal_by_name_alone()
    {
        var flag = new BehaviourControllerParameter("Alive", ParametrType.Bool) { BoolValue = true };

        // Type and value differ here, yet the two are equal. The next check keeps the type and
        // changes only the case of the name, which is enough to make them unequal.
        Assert.Equal(new BehaviourControllerParameter("Alive", ParametrType.Int), flag);
        Assert.NotEqual(new BehaviourControllerParameter("alive", ParametrType.Bool), flag);
        Assert.False(flag.Equals(null));
        Assert.False(flag.Equals("Alive"));
    }
}
