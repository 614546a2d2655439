namespace Kestrel.Desktop.Tests;

/// <summary>What a traced run said, without the times: "Scene 0 scenes/boot.json", "Press BonusLevelButton".</summary>
internal static class TraceText
{
    /// <summary>A trace line without its "[trace] 1.234 s " head.</summary>
    public static string Said(string traceLine) => traceLine[(traceLine.IndexOf(" s ", StringComparison.Ordinal) + 3)..];

    /// <summary>The trace lines of a run's printed output, in order, each without its head.</summary>
    public static string[] Lines(string output) =>
        output.Split(Environment.NewLine).Where(l => l.StartsWith("[trace]", StringComparison.Ordinal)).Select(Said).ToArray();
}
