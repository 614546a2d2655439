namespace Kestrel.Tests.Support;

/// <summary>
/// The repository the tests were built from: found by walking up from the test binaries to the solution file.
/// One file, compiled into each test project that reads the repository's own files.
/// </summary>
internal static class Repository
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    public static string Root => RootFolder.Value;

    /// <summary>The repository's own content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Kestrel.sln above the test assembly");
    }
}
