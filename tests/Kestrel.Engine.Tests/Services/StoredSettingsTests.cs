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
        first.SetInt("volume", 9);
        first.DeleteKey("level");

        var second = new StoredSettings(path);
        Assert.Equal(9, second.GetInt("volume"));
        Assert.Equal(int.MaxValue, second.GetInt("best"));
        Assert.Equal(int.MinValue, second.GetInt("low"));
        Assert.False(second.HasKey("level"));
        Assert.Equal(5, second.GetInt("level", 5));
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

        first.DeleteAll();

        Assert.False(first.HasKey("a"));
        var second = new StoredSettings(path);
        Assert.False(second.HasKey("a"));
        Assert.False(second.HasKey("b"));
    }

    public static TheoryData<string, byte[]?, bool> BadFiles() => new()
    {
        { "missing", null, false },
        { "empty", [], true },
        { "truncated object", Encoding.UTF8.GetBytes("{"), true },
        { "truncated after a key", Encoding.UTF8.GetBytes("{\"a\": 1, \"b\""), true },
        { "array", Encoding.UTF8.GetBytes("[]"), true },
        { "string value", Encoding.UTF8.GetBytes("{\"a\":\"x\"}"), true },
        { "huge value", Encoding.UTF8.GetBytes("{\"a\":1e99}"), true },
        { "just past 32 bits", Encoding.UTF8.GetBytes("{\"a\":2147483648}"), true },
        { "fraction", Encoding.UTF8.GetBytes("{\"a\":1.5}"), true },
        { "nested object", Encoding.UTF8.GetBytes("{\"a\":{\"b\":1}}"), true },
        { "binary garbage", [0xFF, 0xFE, 0x00, 0x7B, 0x93, 0x22, 0xC3, 0x28, 0x0A], true },
        { "invalid UTF-8 in a key", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D], true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_reads_as_no_keys_and_is_replaced_by_the_next_write(string label, byte[]? contents, bool warns)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        if (contents != null)
            File.WriteAllBytes(path, contents);
        var (log, sink) = NewLog();

        var settings = new StoredSettings(path, log);

        Assert.False(settings.HasKey("a"), label);
        Assert.Equal(42, settings.GetInt("a", 42));
        var warnings = sink.Messages(LogLevel.Warning);
        Assert.Equal(warns ? 1 : 0, warnings.Count);
        if (warns)
            Assert.Contains(path, warnings[0]);

        settings.SetInt("z", 3);

        using (var document = JsonDocument.Parse(File.ReadAllBytes(path)))
            Assert.Equal(3, document.RootElement.GetProperty("z").GetInt32());
        var (reloadLog, reloadSink) = NewLog();
        Assert.Equal(3, new StoredSettings(path, reloadLog).GetInt("z"));
        Assert.Empty(reloadSink.Lines);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_is_never_opened_and_the_next_write_replaces_it()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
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

        new StoredSettings(path).DeleteKey("never-stored");

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
    }

    [Theory]
    [InlineData("\uFEFF{\"a\": 5}", 5)]
    [InlineData("{\n  \"a\" : -5 ,\n  \"b\": 0\n}\n", -5)]
    [InlineData("{\"a\": 1, \"a\": 5}", 5)]
    public void Hand_edited_files_still_read(string contents, int expected)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        File.WriteAllText(path, contents, new UTF8Encoding(false));
        var (log, sink) = NewLog();

        var settings = new StoredSettings(path, log);

        Assert.Equal(expected, settings.GetInt("a"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_failed_write_throws_from_set_int_and_changes_nothing()
    {
        using var temp = new TempFolder();
        // The settings file's "folder" is a regular file, so no write can succeed, whoever runs the test.
        File.WriteAllText(temp.File("not-a-folder"), "x");
        var settings = new StoredSettings(Path.Combine(temp.File("not-a-folder"), "settings.json"));

        Assert.ThrowsAny<IOException>(() => settings.SetInt("volume", 3));

        Assert.False(settings.HasKey("volume"));
    }

    private static (Log Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }
}
