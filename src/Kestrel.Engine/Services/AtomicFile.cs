using System.Text;

namespace Kestrel.Engine.Services;

/// <summary>The steps of <see cref="AtomicFile.Replace"/>, in the order they are taken.</summary>
public enum ReplaceStep
{
    /// <summary>The temporary file next to the target exists, still empty.</summary>
    TemporaryCreated,
    /// <summary>The new contents are written to the temporary file but may still sit in memory.</summary>
    Written,
    /// <summary>The temporary file is on the disk and closed.</summary>
    Flushed,
    /// <summary>The file being replaced has become the backup; nothing stands under the target's name now. Skipped without a backup name or a file to keep.</summary>
    PreviousKept,
    /// <summary>The temporary file has become the target.</summary>
    MovedIntoPlace,
}

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte order mark),
    /// creating its folder if needed. Readers see either the old contents or the new ones, never a mix,
    /// even if the game dies halfway. IO failures are thrown.
    /// </summary>
    public static void WriteAllText(string path, string text) => Replace(path, text, null, null);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="text"/> through a temporary file in the
    /// same folder (<c>.&lt;name&gt;.&lt;random&gt;.tmp</c>), flushed to the disk before anything is renamed. With
    /// <paramref name="backupPath"/> the file being replaced is first moved there, so after a crash either the
    /// target or the backup holds a whole file. <paramref name="afterStep"/> runs after each step taken; whatever
    /// it throws, other than an IO failure, leaves the files exactly as that step left them, as a crash would.
    /// IO failures remove the temporary file and are thrown.
    /// </summary>
    public static void Replace(string path, string text, string? backupPath, Action<ReplaceStep>? afterStep)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(text);

        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"\"{path}\" names no file", nameof(path));
        Directory.CreateDirectory(folder);

        // The temporary file sits next to the target: a rename is only atomic within one file system.
        // The random part keeps two writers (or a leftover from a crash) from colliding.
        var tempPath = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Path.GetRandomFileName()}.tmp");
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                afterStep?.Invoke(ReplaceStep.TemporaryCreated);
                stream.Write(Utf8NoBom.GetBytes(text));
                afterStep?.Invoke(ReplaceStep.Written);
                // Without this the rename can reach the disk before the data does, and a power cut
                // leaves an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            afterStep?.Invoke(ReplaceStep.Flushed);
            if (backupPath != null && File.Exists(fullPath))
            {
                File.Move(fullPath, Path.GetFullPath(backupPath), overwrite: true);
                afterStep?.Invoke(ReplaceStep.PreviousKept);
            }
            File.Move(tempPath, fullPath, overwrite: true);
            afterStep?.Invoke(ReplaceStep.MovedIntoPlace);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> to <paramref name="asidePath"/>, replacing whatever was there.
    /// Returns null when it was moved or nothing was there to move, else why it could not be.
    /// </summary>
    public static string? MoveAside(string path, string asidePath)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            File.Move(path, asidePath, overwrite: true);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return exception.Message;
        }
    }

    /// <summary>
    /// Deletes the temporary files a killed <see cref="Replace"/> of <paramref name="path"/> left in its folder;
    /// returns how many went. Files that cannot be deleted are left, silently: they are never read.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder == null || !Directory.Exists(folder))
            return 0;
        int removed = 0;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, $".{Path.GetFileName(fullPath)}.*.tmp"))
            {
                if (TryDelete(leftover))
                    removed++;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
