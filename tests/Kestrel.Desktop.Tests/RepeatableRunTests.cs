using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

public sealed class RepeatableRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-repeat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("")]
    // The runtime's own vector and matrix helpers fused multiply-adds where the processor could, so without
    // AVX2 (or any vector instructions) the trace differed from its first line on the same machine.
    [InlineData("DOTNET_EnableAVX2")]
    [InlineData("DOTNET_EnableHWIntrinsic")]
    public void The_same_taps_on_the_swing_course_play_out_the_same_in_two_separate_runs(string secondRunWithout)
    {
        // The physics once ordered its work by state that differs between processes: one process always
        // replayed its own taps the same, but the next start swung the hero somewhere else (the hips ended
        // 16 or 38 units along for these taps). So the runs must be separate processes.
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "taps.txt");
        File.WriteAllText(script, """
            0.5 down 900 300
            0.55 up 900 300
            1.5 down 1000 250
            1.55 up 1000 250
            2.5 down 1100 300
            2.55 up 1100 300
            3.5 down 1000 200
            3.55 up 1000 200
            """);
        string first = Run(script, "first");
        string second = Run(script, "second", secondRunWithout);
        Assert.Contains("Hero hips", first);
        Assert.Equal(first, second);
    }

    private string Run(string script, string name, string switchedOff = "")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (switchedOff.Length > 0)
            start.Environment[switchedOff] = "0";
        start.ArgumentList.Add(typeof(HeadlessRunner).Assembly.Location);
        foreach (var arg in new[] { "--headless", "--scene", "scenes/swing-course.json", "--frames", "300", "--seed", "7", "--trace", "--input", script, "--data-dir", Path.Combine(_root, name) })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the headless run did not finish");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {errors.Result}");
        var traced = new List<string>();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("[trace]", StringComparison.Ordinal))
                traced.Add(line.TrimEnd());
        return string.Join('\n', traced);
    }
}
