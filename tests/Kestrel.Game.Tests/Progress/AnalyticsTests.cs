/*
 * Checks that analytics events reach the disk as JSON lines, and what happens when the file is
 * full or cannot be written. Some tests report through LocalPublisherServices, others append
 * straight to an AnalyticsFile. Either way the text is queued first, so a test calls FlushAndWait,
 * or shuts the host down, before it reads the file. Files live in the data folder of the test's
 * own GameTestHost.
 */
using System.Text.Json;
using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Support;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

public sealed class AnalyticsTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private string PathOf(string name) => Path.Combine(_t.DataFolder, name);

    /// <summary>
    /// Parses line by line, so an event spread over several lines or a broken one throws here and
    /// fails the test.
    /// </summary>
    private List<JsonElement> Lines(string name = AnalyticsFile.DefaultFileName)
    {
        var lines = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(PathOf(name)))
            lines.Add(JsonDocument.Parse(line).RootElement);
        return lines;
    }

    [Fact]
    public void Level_and_offer_reports_wait_in_memory_until_the_level_ends_then_land_as_one_json_line_each()
    {
        var services = new LocalPublisherServices(_t.Host, StandInAdMode.Overlay);
        services.ReportLevelStart("level_3", true, "", "");
        services.ReportAdOffer(AdRewardType.BonusLevel);
        // The first two reports must not touch the disk; the level's finish below is what starts
        // the write.
        Assert.False(File.Exists(PathOf(AnalyticsFile.DefaultFileName)));

        services.ReportLevelFinish("level_3", LevelFinishedResult.manual_restart, "", "", "");
        // Waits for the write to end, as the file might otherwise be missing or incomplete when it
        // is read.
        services.Analytics.FlushAndWait();

        var lines = Lines();
        Assert.Equal(["level_start", "ad_offer", "level_finish"], lines.ConvertAll(l => l.GetProperty("event").GetString()));
        Assert.Equal("level_3", lines[0].GetProperty("level_id").GetString());
        Assert.True(lines[0].GetProperty("measure_fps").GetBoolean());
        Assert.Equal("BonusLevel", lines[1].GetProperty("reward_type").GetString());
        Assert.Equal("manual_restart", lines[2].GetProperty("result").GetString());
        foreach (var line in lines)
        {
            // RoundtripKind keeps a UTC time in UTC. A plain parse would turn it into local time,
            // and the difference from UtcNow would be off by the zone's offset.
            var time = DateTime.Parse(line.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        }
    }

    [Fact]
    public void Lines_still_waiting_are_written_at_exit()
    {
        var services = new LocalPublisherServices(_t.Host, StandInAdMode.NeverLoad);
        // The services must be a system of the host for its Shutdown to reach them; nothing in
        // this test flushes by hand.
        _t.Host.AddSystem(services);
        _t.AddScene(_ => { });
        _t.Boot();
        services.ReportLevelStart("level_1", true, "", "");
        _t.Frame();
        _t.Host.Shutdown();
        Assert.Single(Lines());
    }

    [Fact]
    public void A_write_that_would_pass_the_limit_moves_the_file_aside_first()
    {
        var file = new AnalyticsFile(new DataFolder(_t.DataFolder), rotateBytes: 100);
        // 10 + 30 + 2 = 42 characters, 43 bytes with a one-byte line end. Two lines take 86 of the
        // 100 bytes; a third of 44 would make 130, so the file is moved aside first.
        var line = "{\"event\":\"" + new string('x', 30) + "\"}";
        file.Append(line);
        file.Append(line);
        file.FlushAndWait();
        file.Append(line + "3");
        file.FlushAndWait();
        Assert.Equal([line, line], File.ReadAllLines(file.RotatedPath));
        Assert.Equal([line + "3"], File.ReadAllLines(file.FilePath));
        // 44 + 44 = 88 bytes still fit, so this line joins the one before it and nothing is moved.
        file.Append(line + "4");
        file.FlushAndWait();
        Assert.Equal([line + "3", line + "4"], File.ReadAllLines(file.FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_the_lines_and_is_reported_once()
    {
        // A plain file where the data folder should be.
        Directory.CreateDirectory(_t.DataFolder);
        var notAFolder = PathOf("not-a-folder");
        File.WriteAllText(notAFolder, "");
        var file = new AnalyticsFile(new DataFolder(notAFolder));
        file.Append("{}");
        file.FlushAndWait();
        Assert.Contains("could not be written", file.TakeFailure());
        // TakeFailure hands the message over and clears it, so a second call returns null.
        Assert.Null(file.TakeFailure());
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_is_never_opened_so_the_exit_does_not_wait_on_it()
    {
        Directory.CreateDirectory(_t.DataFolder);
        // Opening a named pipe for writing blocks until someone opens it for reading, and nobody
        // does here, so FlushAndWait would hang if the file were opened before its kind was
        // checked.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", PathOf(AnalyticsFile.DefaultFileName)))
            mkfifo.WaitForExit();
        var file = new AnalyticsFile(new DataFolder(_t.DataFolder));
        file.Append("{}");
        file.FlushAndWait();
        Assert.Contains("not a plain file", file.TakeFailure());
    }
}
