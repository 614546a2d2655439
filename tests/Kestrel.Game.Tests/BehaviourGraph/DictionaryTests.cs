/*
 * Pins down SerializableDictionary and SerializableParameters, which keep their entries as two
 * parallel lists where a key and its value share an index. Reads, writes and removals go to the
 * first position of the key, and insertion order is kept. Stored content can set the lists
 * directly and leave them missing or uneven; they are then cut to matching length before use. The
 * tests reproduce such data by writing the private fields through Stored and SetField, or by
 * reading JSON.
 */
using System.Reflection;
using System.Text.Json;
using BController;
using BController.BaseBehaviours;
using BController.Enumerators;

namespace Kestrel.Game.Tests.BehaviourGraph;

public class DictionaryTests
{
    /// <summary>
    /// The numbers matter: the stored form holds them in place of the names, so changing one would
    /// change the meaning of saved keys.
    /// </summary>
    public enum Coin
    {
        Key = 0,
        Banknote = 1,
    }

    [Fact]
    public void Adding_a_present_key_fails_with_its_text_form_and_leaves_both_lists()
    {
        AssertDuplicateFails(Coin.Banknote, 5, "Parameters alredy contains value with key Banknote");
        AssertDuplicateFails(12, "twelve", "Parameters alredy contains value with key 12");
        AssertDuplicateFails(0.25f, 30f, "Parameters alredy contains value with key 0.25");

        var parameters = new SerializableParameters();
        var alive = new BehaviourControllerParameter("Alive", ParametrType.Bool);
        parameters.Add("Alive", alive);
        var error = Assert.Throws<ArgumentException>(() => parameters.Add("Alive", new BehaviourControllerParameter("Alive", ParametrType.Int)));
        Assert.Equal("Parameters alredy contains value with keyAlive", error.Message);
        Assert.Same(alive, Assert.Single(parameters.Values));
    }

    /// <summary>
    /// Adds the same pair twice. The single entry left in each list shows that a refused Add
    /// appends to neither, so the lists stay paired after the failure.
    /// </summary>
    private static void AssertDuplicateFails<TKey, TValue>(TKey key, TValue value, string message)
    {
        var dictionary = new SerializableDictionary<TKey, TValue>();
        dictionary.Add(key, value);

        var error = Assert.Throws<ArgumentException>(() => dictionary.Add(key, value));

        Assert.Equal(message, error.Message);
        Assert.Single(dictionary.Keys);
        Assert.Single(dictionary.Values);
    }

    [Fact]
    public void Absent_keys_fail_with_an_out_of_range_error_and_change_nothing()
    {
        var dictionary = new SerializableDictionary<Coin, int>();
        dictionary.Add(Coin.Key, 3);
        var parameters = new SerializableParameters();
        parameters.Add("Alive", new BehaviourControllerParameter("Alive", ParametrType.Bool));

        Assert.Throws<ArgumentOutOfRangeException>(() => dictionary[Coin.Banknote]);
        // Assigning through the indexer does not add a missing key, unlike the standard
        // Dictionary; new keys have to go through Add.
        Assert.Throws<ArgumentOutOfRangeException>(() => dictionary[Coin.Banknote] = 7);
        Assert.Throws<ArgumentOutOfRangeException>(() => dictionary.RemoveAtKey(Coin.Banknote));
        Assert.Throws<ArgumentOutOfRangeException>(() => parameters["Dead"] = new BehaviourControllerParameter("Dead", ParametrType.Bool));
        Assert.Throws<ArgumentOutOfRangeException>(() => parameters.RemoveAtKey("Dead"));
        Assert.Throws<ArgumentOutOfRangeException>(() => parameters.RenameKey("Dead", "Alive 2"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SerializableDictionary<int, int>().First());

        Assert.Equal(new[] { Coin.Key }, dictionary.Keys);
        Assert.Equal(new[] { 3 }, dictionary.Values);
        Assert.Equal(new[] { "Alive" }, parameters.Keys);
        Assert.Equal("Alive", parameters["Alive"].Name);
    }

    [Fact]
    public void Writing_replaces_the_value_of_a_present_key_in_place()
    {
        var dictionary = new SerializableDictionary<Coin, int>();
        dictionary.Add(Coin.Banknote, 0);
        dictionary.Add(Coin.Key, 0);

        dictionary[Coin.Key] = 4;
        // The compound assignment reads 4 through the getter and writes 5 through the setter, so
        // both must find the same index.
        dictionary[Coin.Key] += 1;

        // Banknote was added first and stays first although its number is higher: keys are kept in
        // insertion order, not sorted.
        Assert.Equal(new[] { Coin.Banknote, Coin.Key }, dictionary.Keys);
        Assert.Equal(new[] { 0, 5 }, dictionary.Values);
        Assert.Equal(new KeyValuePair<Coin, int>(Coin.Banknote, 0), dictionary.First());
    }

    [Fact]
    public void Removing_the_middle_entry_keeps_the_order_of_the_others_in_both_lists()
    {
        var dictionary = new SerializableDictionary<int, string>();
        dictionary.Add(1, "one");
        dictionary.Add(2, "two");
        dictionary.Add(3, "three");

        dictionary.RemoveAtKey(2);

        Assert.Equal(new[] { 1, 3 }, dictionary.Keys);
        Assert.Equal(new[] { "one", "three" }, dictionary.Values);
        // The entry for 3 has moved from index 2 to index 1 in both lists. Had just one list
        // closed the gap, this lookup would return a wrong value or fail.
        Assert.Equal("three", dictionary[3]);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.50000006f, false)] // the next float up
    [InlineData(0.49999997f, false)] // the next float down
    public void A_float_key_is_found_only_under_exactly_its_value(float probe, bool found)
    {
        var angles = new SerializableDictionary<float, float>();
        angles.Add(0.5f, 45f);

        // Keys are compared without tolerance. The neighbouring floats lie about 0.00000006 above
        // and 0.00000003 below 0.5, and even these miss, so a computed angle whose rounding
        // differs in the last bit is not found.
        Assert.Equal(found, angles.ContainsKey(probe));
    }

    [Fact]
    public void Walking_an_empty_dictionary_ends_at_once_and_has_no_current_entry()
    {
        var walk = new SerializableDictionary<int, int>().GetEnumerator();
        var parameterWalk = new SerializableParameters().GetEnumerator();

        // Before the first MoveNext the cursor stands ahead of the lists, and Current throws
        // rather than returning a default pair.
        Assert.Throws<ArgumentException>(() => walk.Current);
        Assert.False(walk.MoveNext());
        Assert.Throws<ArgumentException>(() => walk.Current);
        Assert.False(parameterWalk.MoveNext());
        Assert.Throws<ArgumentException>(() => parameterWalk.Current);
    }

    [Fact]
    public void A_finished_walk_stays_on_the_last_entry_until_reset()
    {
        var dictionary = new SerializableDictionary<Coin, int>();
        dictionary.Add(Coin.Key, 1);
        dictionary.Add(Coin.Banknote, 2);
        var walk = dictionary.GetEnumerator();

        Assert.True(walk.MoveNext());
        Assert.Equal(new KeyValuePair<Coin, int>(Coin.Key, 1), walk.Current);
        Assert.True(walk.MoveNext());
        Assert.False(walk.MoveNext());
        // A second failing move checks that the position does not run past the end, which would
        // take Current off the last entry.
        Assert.False(walk.MoveNext());
        Assert.Equal(new KeyValuePair<Coin, int>(Coin.Banknote, 2), walk.Current);

        walk.Reset();
        Assert.Throws<ArgumentException>(() => walk.Current);
        Assert.True(walk.MoveNext());
        Assert.Equal(Coin.Key, walk.Current.Key);
    }

    [Fact]
    public void The_parameter_walk_yields_name_and_parameter_pairs_over_the_live_lists()
    {
        var parameters = new SerializableParameters();
        var alive = new BehaviourControllerParameter("Alive", ParametrType.Bool);
        parameters.Add("Alive", alive);
        SerializableDictionryEnumerator walk = parameters.GetEnumerator();

        // The cursor shares the dictionary's lists, so an entry added after it was made is still walked.
        var speed = new BehaviourControllerParameter("Speed", ParametrType.Float);
        parameters.Add("Speed", speed);

        Assert.True(walk.MoveNext());
        Assert.Same(alive, walk.Current.Value);
        Assert.True(walk.MoveNext());
        Assert.Equal("Speed", walk.Current.Key);
        Assert.Same(speed, walk.Current.Value);
        Assert.False(walk.MoveNext());
    }

    [Fact]
    public void A_key_stored_twice_is_found_at_its_first_occurrence()
    {
        // Add refuses a second 7, so the lists are filled directly, as stored data could fill
        // them.
        var dictionary = Stored(new List<int> { 7, 7 }, new List<string> { "first", "second" });

        Assert.Equal("first", dictionary[7]);
        dictionary[7] = "changed";
        Assert.Equal(new[] { "changed", "second" }, dictionary.Values);
        // Removal takes one occurrence, so the second 7 with its own value becomes visible to
        // lookups.
        dictionary.RemoveAtKey(7);
        Assert.Equal("second", dictionary[7]);
    }

    /// <summary>
    /// Each row gives the stored keys and values and what should remain. A missing list empties
    /// both, since nothing can be paired; uneven lists are cut to the shorter, so three keys with
    /// one value keep just the pair 1 and a.
    /// </summary>
    public static TheoryData<List<int>?, List<string>?, int[], string[]> StoredLists => new()
    {
        { null, null, Array.Empty<int>(), Array.Empty<string>() },
        { null, new List<string> { "a" }, Array.Empty<int>(), Array.Empty<string>() },
        { new List<int> { 1, 2 }, null, Array.Empty<int>(), Array.Empty<string>() },
        { new List<int> { 1, 2, 3 }, new List<string> { "a" }, new[] { 1 }, new[] { "a" } },
        { new List<int> { 1 }, new List<string> { "a", "b", "c" }, new[] { 1 }, new[] { "a" } },
    };

    [Theory]
    [MemberData(nameof(StoredLists))]
    public void Stored_lists_that_are_missing_or_uneven_are_repaired_before_use(List<int>? keys, List<string>? values, int[] expectedKeys, string[] expectedValues)
    {
        var dictionary = Stored(keys, values);

        // Count is read before the lists are, so it has to trigger the repair itself.
        Assert.Equal(expectedKeys.Length, dictionary.Count);
        Assert.Equal(expectedKeys, dictionary.Keys);
        Assert.Equal(expectedValues, dictionary.Values);
        // A key cut from the stored data is free again, and the lists stay paired.
        dictionary.Add(3, "c3");
        Assert.Equal("c3", dictionary[3]);
        Assert.Equal(dictionary.Keys.Count, dictionary.Values.Count);
    }

    [Fact]
    public void Entries_written_through_the_lists_one_list_at_a_time_stay_paired()
    {
        var dictionary = Stored(new List<int> { 1, 2 }, new List<string> { "a" });
        Assert.Equal(1, dictionary.Count); // repaired on first use

        // Between these two statements there are two keys and one value. Reading Values must not
        // repair again at that point, or the new key 5 would be cut before its value arrives.
        dictionary.Keys.Add(5);
        dictionary.Values.Add("e");

        Assert.Equal(new[] { 1, 5 }, dictionary.Keys);
        Assert.Equal("e", dictionary[5]);
    }

    [Fact]
    public void Stored_parameter_lists_are_repaired_too()
    {
        var parameters = new SerializableParameters();
        SetField(parameters, "_keys", new List<string> { "Alive", "Speed" });
        SetField(parameters, "_values", new List<BehaviourControllerParameter> { new("Alive", ParametrType.Bool) });
        // Here the inner store itself is missing; the wrapper must answer as if it were empty
        // instead of failing on null.
        var empty = new BehaviourControllerParameters();
        SetField(empty, "_parameters", null);

        Assert.Equal(1, parameters.Count);
        Assert.False(parameters.ContainsKey("Speed"));
        Assert.Null(parameters.Find("Speed"));
        Assert.Equal(0, empty.Count);
        Assert.Null(empty.GetParametr("Alive"));
    }

    [Fact]
    public void The_stored_form_is_the_two_lists_with_enumeration_keys_as_numbers()
    {
        var dictionary = new SerializableDictionary<Coin, int>();
        dictionary.Add(Coin.Banknote, 120);
        dictionary.Add(Coin.Key, 2);

        var json = JsonSerializer.Serialize(dictionary);
        var back = JsonSerializer.Deserialize<SerializableDictionary<Coin, int>>(json)!;

        // The exact text is compared because the names _keys and _values and the pairing by
        // position are the stored format. Banknote was added first, so its number 1 leads.
        Assert.Equal("{\"_keys\":[1,0],\"_values\":[120,2]}", json);
        Assert.Equal(new[] { Coin.Banknote, Coin.Key }, back.Keys);
        Assert.Equal(new[] { 120, 2 }, back.Values);
    }

    /// <summary>
    /// Covers lists that are uneven, absent from the JSON or null. With keys 1, 2, 3 and values a,
    /// b the key 3 is dropped; a lone list leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"_keys\":[1,2,3],\"_values\":[\"a\",\"b\"]}", "1=a 2=b")]
    [InlineData("{\"_keys\":[4],\"_values\":[\"d\",\"e\"]}", "4=d")]
    [InlineData("{\"_values\":[\"a\"]}", "")]
    [InlineData("{\"_keys\":[1],\"_values\":null}", "")]
    [InlineData("{}", "")]
    public void Read_back_from_a_file_the_lists_are_repaired(string json, string expected)
    {
        var dictionary = JsonSerializer.Deserialize<SerializableDictionary<int, string>>(json)!;

        Assert.Equal(expected, string.Join(" ", dictionary.Keys.Zip(dictionary.Values, (k, v) => $"{k}={v}")));
        // Zip stops at the shorter list and would hide a surplus entry, so the lengths are
        // compared separately.
        Assert.Equal(dictionary.Keys.Count, dictionary.Values.Count);
    }

    /// <summary>A dictionary whose lists were set directly, the way a content file or serialiser sets them.</summary>
    private static SerializableDictionary<int, string> Stored(List<int>? keys, List<string>? values)
    {
        var dictionary = new SerializableDictionary<int, string>();
        SetField(dictionary, "_keys", keys);
        SetField(dictionary, "_values", values);
        return dictionary;
    }

    /// <summary>
    /// Writes a private field by name. GetField does not return private fields of a base class, so
    /// the field must be declared in the target's own type; after a rename it returns null and the
    /// call fails with a NullReferenceException.
    /// </summary>
    private static void SetField(object target, string name, object? value) =>
        target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
