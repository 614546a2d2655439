namespace Kestrel.Desktop.Tests;

/// <summary>
/// The game's content with the stand-in levels' build list and settings: the boot scene, the bonus stand-in, the
/// pickup course as level 1 and the demo level as level 2, and no boss level. The runs through the boot scene that
/// play the stand-ins start from it, so they play them whatever the game's own build list holds.
/// </summary>
internal static class StandInContent
{
    /// <summary>The folder, copied beside the tests at build time (the content, then the two files of fixtures/stand-in-content/).</summary>
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "fixtures", "stand-in-content");
}
