using Kestrel.Engine.Content;

namespace Kestrel.Engine.Services;

/// <summary>
/// The per-user folder where the game keeps settings and saves. File names are given relative to it
/// and may not reach outside it.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The name of the game's folder inside the platform's data location.</summary>
    public const string FolderName = "kestrel";

    /// <summary>Uses <paramref name="root"/> (made absolute) as the data folder; nothing is created yet.</summary>
    public DataFolder(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Where the data folder is: <paramref name="overridePath"/> made absolute when given, else
    /// <c>$XDG_DATA_HOME/kestrel</c> when that is an absolute path, else <c>$HOME/.local/share/kestrel</c>,
    /// else the platform's local application data folder joined with <c>kestrel</c>.
    /// </summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The same rules with the environment supplied, so they can be checked without touching the process's.</summary>
    internal static string Resolve(string? overridePath, Func<string, string?> environment, Func<string> localApplicationData)
    {
        if (overridePath != null)
        {
            if (string.IsNullOrWhiteSpace(overridePath))
                throw new ArgumentException("The data folder override is empty", nameof(overridePath));
            return Path.GetFullPath(overridePath);
        }

        // A relative XDG_DATA_HOME is invalid by the convention's own rules and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, FolderName);

        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".local", "share", FolderName);

        return Path.Combine(localApplicationData(), FolderName);
    }

    /// <summary>
    /// The absolute path of <paramref name="fileName"/> inside the folder. Subfolders are allowed
    /// ("saves/slot1.json"); a rooted name, a ".." segment or anything else that would land outside
    /// the folder throws <see cref="ArgumentException"/>.
    /// </summary>
    public string PathOf(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0)
            throw new ArgumentException("Data file name must not be empty", nameof(fileName));
        if (fileName.Contains('\0'))
            throw new ArgumentException($"Data file name \"{fileName}\" contains a NUL character", nameof(fileName));
        if (Path.IsPathRooted(fileName) || fileName[0] == '/' || fileName[0] == '\\')
            throw new ArgumentException($"Data file name \"{fileName}\" must be relative to the data folder", nameof(fileName));

        // Both separators count everywhere, so a name that is safe on one platform is safe on all of them.
        int start = 0;
        for (int i = 0; i <= fileName.Length; i++)
        {
            if (i < fileName.Length && fileName[i] != '/' && fileName[i] != '\\')
                continue;
            var segment = fileName.AsSpan(start, i - start);
            if (segment.SequenceEqual(".."))
                throw new ArgumentException($"Data file name \"{fileName}\" must not contain \"..\"", nameof(fileName));
            if (i == fileName.Length && (segment.Length == 0 || segment.SequenceEqual(".")))
                throw new ArgumentException($"Data file name \"{fileName}\" does not name a file", nameof(fileName));
            start = i + 1;
        }

        var fullPath = Path.GetFullPath(Path.Combine(Root, fileName));
        // Last line of defence against whatever the checks above did not think of.
        var prefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (!fullPath.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"Data file name \"{fileName}\" points outside the data folder", nameof(fileName));
        return fullPath;
    }

    /// <summary>Creates the folder (and its parents) if it does not exist yet.</summary>
    public void Ensure() => Directory.CreateDirectory(Root);

    /// <summary>
    /// Reads a whole text file from the folder. Returns false, with <paramref name="text"/> empty, when
    /// the file is missing, is not a plain file (a folder, a named pipe) or cannot be read; IO problems never throw. A bad name still throws.
    /// </summary>
    public bool TryReadAllText(string fileName, out string text)
    {
        var path = PathOf(fileName);
        // A named pipe put where a save belongs would hold the read, and with it the start, forever.
        if (!ContentFile.IsPlainFile(path))
        {
            text = string.Empty;
            return false;
        }
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        text = string.Empty;
        return false;
    }

    /// <summary>
    /// Replaces a file in the folder with <paramref name="text"/> so that a crash leaves either the old or
    /// the new contents; creates the folder (and any subfolder in the name) if needed. IO failures throw.
    /// </summary>
    public void WriteAllTextAtomic(string fileName, string text) => AtomicFile.WriteAllText(PathOf(fileName), text);
}
