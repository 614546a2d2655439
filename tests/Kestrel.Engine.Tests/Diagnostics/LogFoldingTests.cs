/*
 * Checks how the log folds repeated lines into one line with a count, and how the log file is
 * rotated and opened. Recorder stands at the end of the folding sink and collects the lines it
 * decides to write, so the tests can compare whole outputs. A run of equal lines is closed by a
 * different line, by a flush or by the flush interval running out. The file tests write real files
 * into a temporary folder that Dispose removes.
 */
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Tests.Diagnostics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which keeps the
/// allocation measurement below apart from the others in that collection.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class LogFoldingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder name of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end up here as well: the DirectoryNotFoundException
        // this raises is an IOException and is swallowed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Keeps what a folding sink decides to write, as "level: text".</summary>
    private sealed class Recorder(TimeSpan? flushInterval = null) : FoldingLogSink(flushInterval)
    {
        public List<string> Lines { get; } = new();

        protected override void WriteLine(LogLevel level, string message) => Lines.Add($"{Log.LevelTag(level)}: {message}");
    }

    /// <summary>
    /// In the first row, the first a is written at once, the next two are only counted, and b
    /// closes the run, so the count of 2 comes out before b. The fourth row shows that the level is
    /// part of the comparison: the same text as a warning starts a new run.
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        // logged lines ("e:" error, "w:" warning), then a flush; what is written
        { "e:a e:a e:a e:b", ["error: a", "error: a (repeated 2 times)", "error: b"] },
        { "e:a e:b e:a", ["error: a", "error: b", "error: a"] },
        { "e:a e:a", ["error: a", "error: a (repeated 1 time)"] },
        { "e:a w:a w:a", ["error: a", "warning: a", "warning: a (repeated 1 time)"] },
        { "e:a", ["error: a"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_repeated_line_is_written_once_and_then_with_its_count(string logged, string[] written)
    {
        var sink = new Recorder();
        var log = new Log();
        log.AddSink(sink);
        // The first character chooses the level and the text starts after the colon, so "w:a" logs
        // "a" as a warning.
        foreach (var item in logged.Split(' '))
            log.Write(item[0] == 'e' ? LogLevel.Error : LogLevel.Warning, item[2..]);
        // A run still open at the end has its count written only by this flush, as in the row "e:a
        // e:a".
        log.Flush();
        Assert.Equal(written, sink.Lines);
    }

    [Fact]
    public void A_long_run_is_reported_at_every_flush_interval_while_it_lasts()
    {
        // With no interval at all, every repeat is due: the count never grows unseen.
        var sink = new Recorder(TimeSpan.Zero);
        for (int i = 0; i < 3; i++)
            sink.Write(LogLevel.Error, "hook failed");
        // Each report counts only the repeats since the one before, hence 1 twice and not 1 then
        // 2.
        Assert.Equal(["error: hook failed", "error: hook failed (repeated 1 time)", "error: hook failed (repeated 1 time)"], sink.Lines);
    }

    [Fact]
    public void With_no_interval_a_run_is_counted_only_when_it_ends()
    {
        var sink = new Recorder(Timeout.InfiniteTimeSpan);
        for (int i = 0; i < 3; i++)
            sink.Write(LogLevel.Error, "hook failed");
        Assert.Equal(["error: hook failed"], sink.Lines);
        sink.Write(LogLevel.Error, "another");
        Assert.Equal(["error: hook failed", "error: hook failed (repeated 2 times)", "error: another"], sink.Lines);
    }

    [Fact]
    public void A_flood_of_one_error_writes_two_lines_and_allocates_nothing_per_repeat()
    {
        var sink = new Recorder();
        var log = new Log();
        log.AddSink(sink);
        const string message = "Hook OnFixedStep of PhysicsBody on 'Crate' failed: mass must be above 0";
        // Written before measuring starts, so the cost of the first line is left out and the loop
        // sees repeats only.
        log.Error(message);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 119_987; i++)
            log.Error(message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A different line ends the run and brings out the count, which is written with thousands
        // separators.
        log.Info("level finished");
        Assert.Equal(0, allocated);
        Assert.Equal([$"error: {message}", $"error: {message} (repeated 119,987 times)", "info: level finished"], sink.Lines);
    }

    [Fact]
    public void The_log_file_is_rotated_at_its_limit_keeping_one_older_file()
    {
        var path = Path.Combine(_folder, "kestrel.log");
        var sink = new FileLogSink(path, maxBytes: 1024);
        var log = new Log();
        log.AddSink(sink);
        // Each message is 49 characters, so 200 of them come to at least 9,800 bytes and pass the
        // limit many times. Repeated rotation must still leave just one older file.
        for (int i = 0; i < 200; i++)
            log.Info($"line {i:D3} of a steady stream of different messages");
        // Closes the file, so everything is on disk before its size and lines are read.
        sink.Dispose();

        Assert.InRange(new FileInfo(path).Length, 1, 1024);
        Assert.InRange(new FileInfo(sink.RotatedPath).Length, 1, 1024);
        Assert.False(File.Exists(path + ".2"));
        var older = File.ReadAllLines(sink.RotatedPath);
        var current = File.ReadAllLines(path);
        // Nothing is lost at the seam: the current file takes up right after the older one ends.
        int lastOlder = int.Parse(older[^1].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        // The number is the fourth space-separated word: two fields stand before "line" in each
        // written line.
        int firstCurrent = int.Parse(current[0].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lastOlder + 1, firstCurrent);
        Assert.EndsWith("line 199 of a steady stream of different messages", current[^1]);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_log_file_is_refused_without_waiting_for_a_reader()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "kestrel.log");
        // Opening a named pipe for writing normally blocks until a reader appears, so the sink has
        // to refuse it beforehand or this test would hang. The wait makes sure the pipe exists by
        // then.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
            mkfifo.WaitForExit();
        var refused = Assert.Throws<IOException>(() => new FileLogSink(path));
        Assert.Contains("not a plain file", refused.Message);
    }
}
