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

    private static readonly byte[] Utf8Preamble = [0xEF, 0xBB, 0xBF];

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
    /// the file is missing, is not a plain file (a folder, a named pipe), cannot be read or is larger than
    /// <see cref="DefaultReadLimit"/>; IO problems never throw. A bad name still throws.
    /// </summary>
    public bool TryReadAllText(string fileName, out string text)
    {
        var read = Read(fileName);
        text = read.Text;
        return read.Status == DataReadStatus.Read;
    }

    /// <summary>The most a file of the folder is read to: anything larger is not one of the game's files.</summary>
    public const long DefaultReadLimit = 4L * 1024 * 1024;

    /// <summary>
    /// Reads a whole text file from the folder and says what stood in the way when it could not: nothing there,
    /// something that could not be read (not a plain file, no permission, an IO fault) or more than
    /// <paramref name="limit"/> bytes. IO problems never throw; a bad name does.
    /// </summary>
    public DataRead Read(string fileName, long limit = DefaultReadLimit)
    {
        var path = PathOf(fileName);
        // A named pipe put where a save belongs would hold the read, and with it the start, forever.
        var entry = ContentFile.Inspect(path);
        if (entry == ContentEntry.Missing)
            return new DataRead(DataReadStatus.Missing, string.Empty, "there is no such file");
        if (entry != ContentEntry.File)
            return new DataRead(DataReadStatus.Unreadable, string.Empty, entry == ContentEntry.Folder ? "a folder stands there, not a file" : "it is not a plain file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > limit)
                return new DataRead(DataReadStatus.TooLarge, string.Empty, $"it is larger than {limit / (1024 * 1024)} MB ({stream.Length} bytes)");
            // One byte more than the file holds: a file that grows while it is read is not read half.
            var bytes = new byte[stream.Length + 1];
            int length = 0;
            for (int got; length < bytes.Length && (got = stream.Read(bytes, length, bytes.Length - length)) > 0;)
                length += got;
            if (length > stream.Length)
                return new DataRead(DataReadStatus.Unreadable, string.Empty, "it grew while it was read");
            // Hand-edited files often gain a byte order mark; it is harmless, so look past it.
            int start = bytes.AsSpan(0, length).StartsWith(Utf8Preamble) ? Utf8Preamble.Length : 0;
            return new DataRead(DataReadStatus.Read, System.Text.Encoding.UTF8.GetString(bytes, start, length - start), string.Empty);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return new DataRead(DataReadStatus.Missing, string.Empty, "there is no such file");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new DataRead(DataReadStatus.Unreadable, string.Empty, exception.Message);
        }
    }

    /// <summary>
    /// Replaces a file in the folder with <paramref name="text"/> so that a crash leaves either the old or
    /// the new contents; creates the folder (and any subfolder in the name) if needed. IO failures throw.
    /// </summary>
    public void WriteAllTextAtomic(string fileName, string text) => AtomicFile.Replace(PathOf(fileName), text, null, ReplaceSteps);

    /// <summary>
    /// Replaces a file in the folder as <see cref="WriteAllTextAtomic"/> does, keeping the file it replaces as
    /// <paramref name="backupName"/>: a crash between the two renames leaves the backup and no file under the
    /// name, never a torn file. IO failures throw, with the temporary file removed.
    /// </summary>
    public void Replace(string fileName, string text, string backupName) =>
        AtomicFile.Replace(PathOf(fileName), text, PathOf(backupName), ReplaceSteps);

    /// <summary>
    /// Moves a file of the folder to <paramref name="asideName"/> (replacing an earlier one there), so what it
    /// held is kept while its name is written anew. Returns null when it was moved or there was none, else why not.
    /// </summary>
    public string? MoveAside(string fileName, string asideName) => AtomicFile.MoveAside(PathOf(fileName), PathOf(asideName));

    /// <summary>Deletes the temporary files that killed writes of <paramref name="fileName"/> left behind; returns how many.</summary>
    public int RemoveLeftovers(string fileName) => AtomicFile.RemoveLeftovers(PathOf(fileName));

    /// <summary>
    /// Runs after each step of every write through this folder, with the step just taken. Tests set it to cut a
    /// write where a crash could: anything but an IO failure thrown from here leaves the files as they are then.
    /// </summary>
    public Action<ReplaceStep>? ReplaceSteps { get; set; }
}

/// <summary>How a read of a data file went.</summary>
public enum DataReadStatus
{
    /// <summary>The whole text was read.</summary>
    Read,
    /// <summary>No file stands under the name.</summary>
    Missing,
    /// <summary>Something is there but could not be read: not a plain file, no permission, an IO fault.</summary>
    Unreadable,
    /// <summary>The file is larger than the limit of the read; none of it was kept.</summary>
    TooLarge,
}

/// <summary>The result of <see cref="DataFolder.Read"/>: the status, the text when read, else the reason in words.</summary>
public readonly record struct DataRead(DataReadStatus Status, string Text, string Reason);
