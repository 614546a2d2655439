namespace Kestrel.Engine.Tests.Animation;

/// <summary>
/// The shipped animation folder as the engine alone can load it. The game's trap machines (animation/traps/)
/// name state callbacks that are game types, which these tests do not load; the game's tests load them.
/// </summary>
internal static class ShippedAnimation
{
    private static readonly Lazy<string> Copy = new(MakeCopy);

    /// <summary>Every shipped animation file the engine can load, by its content path.</summary>
    public static IEnumerable<(string Path, string Text)> EngineFiles()
    {
        var shipped = Path.Combine(Repository.Content, "animation");
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped, file).Replace('\\', '/');
            // Graphs under traps/ and hud/ carry the game's state callbacks, which the engine alone cannot find.
            if (!relative.StartsWith("traps/", StringComparison.Ordinal) && !relative.StartsWith("hud/", StringComparison.Ordinal))
                yield return ("animation/" + relative, File.ReadAllText(file));
        }
    }

    /// <summary>A content folder holding <see cref="EngineFiles"/>: made once per run under the temp folder, deleted when the run ends.</summary>
    public static string EngineCopy() => Copy.Value;

    private static string MakeCopy()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrel-shipped-animation-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        foreach (var (path, text) in EngineFiles())
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }
}
