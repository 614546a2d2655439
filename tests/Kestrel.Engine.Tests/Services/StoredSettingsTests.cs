/*
 * Exercises an integer key-value store that lives in one JSON file, mostly by its effect on disk.
 * File tests point a StoredSettings at a path in a temporary folder, change it, then open a second
 * instance on that path or parse the file, so a value held only in memory cannot pass for a stored
 * one. Tests that care about reports hand in a log from NewLog and read what its sink caught.
 * Damage to the whole file and damage to one value are told apart throughout: the first gives an
 * error and a .bad copy, the second a warning and the loss of that key.
 */
using System.Text;
using System.Text.Json;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Tests.Services;

public class StoredSettingsTests
{
    [Fact]
    public void Values_survive_into_a_second_instance_on_the_same_file_in_insertion_order()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");

        var first = new StoredSettings(path);
        first.SetInt("volume", 7);
        first.SetInt("level", -3);
        first.SetInt("best", int.MaxValue);
        first.SetInt("low", int.MinValue);
        // Written again after three other keys, so the order check below has something to catch: a
        // store that moved rewritten keys to the end would list best, low, volume.
        first.SetInt("volume", 9);
        first.DeleteKey("level");

        var second = new StoredSettings(path);
        Assert.Equal(9, second.GetInt("volume"));
        Assert.Equal(int.MaxValue, second.GetInt("best"));
        Assert.Equal(int.MinValue, second.GetInt("low"));
        Assert.False(second.HasKey("level"));
        Assert.Equal(5, second.GetInt("level", 5));
        // Keys are matched by exact case, so "VOLUME" must not find the stored "volume".
        Assert.False(second.HasKey("VOLUME"));

        // Rewriting a key keeps its place; the file stays in the order keys were first stored.
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var names = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
            names.Add(property.Name);
        Assert.Equal(["volume", "best", "low"], names);
    }

    [Fact]
    public void Delete_all_is_written_through()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var first = new StoredSettings(path);
        first.SetInt("a", 1);
        first.SetInt("b", 2);

        // Checked twice below: on this instance for the state in memory, and on a new one for the
        // state on disk.
        first.DeleteAll();

        Assert.False(first.HasKey("a"));
        var second = new StoredSettings(path);
        Assert.False(second.HasKey("a"));
        Assert.False(second.HasKey("b"));
    }

    /// <summary>
    /// What loading should do with a given file: log nothing, warn and drop only key "a", or log an
    /// error and set the contents aside under a .bad name.
    /// </summary>
    public enum Outcome
    {
        Clean,
        KeyLeftOut,
        Damaged,
    }

    /// <summary>
    /// Rows hold a label, the file's bytes (null means no file is created) and the expected
    /// outcome. Contents that do not parse, or whose root is not an object, count as Damaged. A
    /// well-formed object with an unusable value under "a" is KeyLeftOut, and those rows carry "b":
    /// 7 to show the neighbour survives. 2147483648 is int.MaxValue + 1, the smallest positive
    /// value that no longer fits. In the duplicate row the later null also cancels the earlier good
    /// 1.
    /// </summary>
    public static TheoryData<string, byte[]?, Outcome> BadFiles() => new()
    {
        { "missing", null, Outcome.Clean },
        { "empty", [], Outcome.Damaged },
        { "truncated object", Encoding.UTF8.GetBytes("{"), Outcome.Damaged },
        { "truncated after a key", Encoding.UTF8.GetBytes("{\"a\": 1, \"b\""), Outcome.Damaged },
        { "array", Encoding.UTF8.GetBytes("[]"), Outcome.Damaged },
        { "string value", Encoding.UTF8.GetBytes("{\"b\": 7, \"a\": \"x\"}"), Outcome.KeyLeftOut },
        { "huge value", Encoding.UTF8.GetBytes("{\"a\":1e99,\"b\":7}"), Outcome.KeyLeftOut },
        { "just past 32 bits", Encoding.UTF8.GetBytes("{\"a\":2147483648,\"b\":7}"), Outcome.KeyLeftOut },
        { "fraction", Encoding.UTF8.GetBytes("{\"b\":7,\"a\":1.5}"), Outcome.KeyLeftOut },
        { "nested object", Encoding.UTF8.GetBytes("{\"a\":{\"b\":1},\"b\":7}"), Outcome.KeyLeftOut },
        { "a good value then a bad one under the same key", Encoding.UTF8.GetBytes("{\"a\":1,\"b\":7,\"a\":null}"), Outcome.KeyLeftOut },
        { "binary garbage", [0xFF, 0xFE, 0x00, 0x7B, 0x93, 0x22, 0xC3, 0x28, 0x0A], Outcome.Damaged },
        { "invalid UTF-8 in a key", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D], Outcome.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_a_bad_value_only_drops_its_key_and_the_next_write_replaces_either(string label, byte[]? contents, Outcome outcome)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        if (contents != null)
            File.WriteAllBytes(path, contents);
        var (log, sink) = NewLog();

        var settings = new StoredSettings(path, log);

        // Holds for each outcome, since no row leaves a usable "a"; the label names the row if the
        // check fails.
        Assert.False(settings.HasKey("a"), label);
        Assert.Equal(42, settings.GetInt("a", 42));
        var warnings = sink.Messages(LogLevel.Warning);
        var errors = sink.Messages(LogLevel.Error);
        switch (outcome)
        {
            case Outcome.Clean:
                Assert.Empty(sink.Lines);
                break;
            case Outcome.KeyLeftOut:
                // The other key is the player's level: one slip in the file must not cost it.
                Assert.Equal(7, settings.GetInt("b"));
                var warning = Assert.Single(warnings);
                Assert.Contains(path, warning);
                Assert.Contains("\"a\"", warning);
                Assert.Empty(errors);
                Assert.False(File.Exists(path + ".bad"), label);
                break;
            // Path and .bad path must both appear in the one error, so a reader of the log can
            // find the saved contents.
            case Outcome.Damaged:
                var error = Assert.Single(errors);
                Assert.Contains(path, error);
                Assert.Contains(path + ".bad", error);
                Assert.Empty(warnings);
                // Compared byte for byte, because the copy is taken of the raw file and not of
                // whatever could be parsed; the empty file must yield an empty copy.
                Assert.Equal(contents, File.ReadAllBytes(path + ".bad"));
                break;
        }

        // No row contains "z", so finding it below proves this write reached the disk, and parsing
        // the whole file proves nothing of the bad contents was left around it.
        settings.SetInt("z", 3);

        using (var document = JsonDocument.Parse(File.ReadAllBytes(path)))
            Assert.Equal(3, document.RootElement.GetProperty("z").GetInt32());
        // A separate log keeps the first load's messages out of the check that reloading reports
        // nothing.
        var (reloadLog, reloadSink) = NewLog();
        Assert.Equal(3, new StoredSettings(path, reloadLog).GetInt("z"));
        Assert.Empty(reloadSink.Lines);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_is_never_opened_and_the_next_write_replaces_it()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        // Opening a pipe for reading normally blocks until a writer appears, so a load that opened
        // it would hang here. Waiting for the command makes sure the pipe exists before the
        // settings look at the path.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
            mkfifo.WaitForExit();
        var (log, sink) = NewLog();

        var settings = new StoredSettings(path, log);

        Assert.False(settings.HasKey("a"));
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains("not a plain file", warning);
        settings.SetInt("a", 1);
        Assert.Equal(1, new StoredSettings(path).GetInt("a"));
    }

    [Fact]
    public void A_damaged_file_is_replaced_even_by_a_change_that_alters_nothing_in_memory()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        File.WriteAllText(path, "{ not json");

        // The key is absent, so memory does not change. A store that skipped the write for that
        // reason would leave the broken text in place and the parse below would throw.
        new StoredSettings(path).DeleteKey("never-stored");

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
    }

    /// <summary>
    /// Covers a leading byte order mark, loose whitespace around a negative number, and a repeated
    /// key, where the last value wins: 1 then 5 reads as 5.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"a\": 5}", 5)]
    [InlineData("{\n  \"a\" : -5 ,\n  \"b\": 0\n}\n", -5)]
    [InlineData("{\"a\": 1, \"a\": 5}", 5)]
    public void Hand_edited_files_still_read(string contents, int expected)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        // This encoding adds no byte order mark itself, so only the case that spells one out in
        // its text has one.
        File.WriteAllText(path, contents, new UTF8Encoding(false));
        var (log, sink) = NewLog();

        var settings = new StoredSettings(path, log);

        Assert.Equal(expected, settings.GetInt("a"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_failed_write_is_logged_with_the_path_and_the_value_is_kept_for_the_run()
    {
        using var temp = new TempFolder();
        // The settings file's "folder" is a regular file, so no write can succeed, whoever runs the test.
        File.WriteAllText(temp.File("not-a-folder"), "x");
        var path = Path.Combine(temp.File("not-a-folder"), "settings.json");
        var (log, sink) = NewLog();
        var settings = new StoredSettings(path, log);

        Assert.False(settings.SetInt("volume", 3));
        // Repeated with the value already in memory: an unchanged value must not be taken for a
        // saved one, so this call also returns false and logs the second of the two errors counted
        // below.
        Assert.False(settings.SetInt("volume", 3));

        Assert.Equal(3, settings.GetInt("volume"));
        var errors = sink.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(path, e));
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_removed_when_the_settings_are_next_loaded()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        File.WriteAllText(path, "{\"a\": 1}");
        // Named after the settings file, so loading removes it, and its half-written 2 must not
        // replace the 1. The next file belongs to window.json and has to stay.
        File.WriteAllText(temp.File(".settings.json.x1y2z3.tmp"), "{\"a\": 2");
        File.WriteAllText(temp.File(".window.json.x1y2z3.tmp"), "{");

        Assert.Equal(1, new StoredSettings(path).GetInt("a"));

        // Ordinal order compares character codes, and '.' comes before 's', which puts the window
        // file first.
        Assert.Equal([temp.File(".window.json.x1y2z3.tmp"), path], Directory.GetFiles(temp.Path).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The last row is the edge: adding one to int.MaxValue would wrap to int.MinValue, so the
    /// value stays put.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Increment_stops_at_the_largest_number_instead_of_wrapping(int value, int expected)
    {
        Assert.Equal(expected, StoredSettings.Increment(value));
    }

    /// <summary>
    /// Builds a new log and sink per call, so message counts belong to the one instance given that
    /// log.
    /// </summary>
    private static (Log Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }
}
