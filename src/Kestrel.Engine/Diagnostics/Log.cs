using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrel.Engine.Diagnostics;

/// <summary>The three levels the game logs at.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing; nothing is wrong.</summary>
    Info,
    /// <summary>Something is off but the operation went on.</summary>
    Warning,
    /// <summary>An operation failed or was misconfigured.</summary>
    Error,
}

/// <summary>Receives every line the log writes, already formatted as plain text.</summary>
public interface ILogSink
{
    /// <summary>Called on the game thread for each line, in the order they were logged.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Messages are passed through exactly as given (tests compare them verbatim);
/// the sinks decide how a line is decorated.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    /// <summary>Adds a sink; it sees every line logged from now on.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Removes a sink added earlier; unknown sinks are ignored.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Logs an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a line at the given level to every sink.</summary>
    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(level, message);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the game down with it.
            }
        }
    }

    /// <summary>
    /// Writes out the counts of repeats that sinks are still holding back (see <see cref="FoldingLogSink"/>).
    /// The host calls it when it shuts down, so the last run of a repeated line is not lost.
    /// </summary>
    public void Flush()
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                (_sinks[i] as FoldingLogSink)?.Flush();
            }
            catch (IOException)
            {
                // As in Write: the log never takes the game down.
            }
        }
    }

    /// <summary>The short tag a text sink puts before a line of this level.</summary>
    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>
/// A sink for people to read: a line repeated over and over (a hook that fails every frame) is written once,
/// and when the run of repeats ends, or every <see cref="FlushInterval"/> while it lasts, once more with the
/// count: "... (repeated 119,987 times)". A repeat held back costs a comparison and no allocation.
/// </summary>
public abstract class FoldingLogSink : ILogSink
{
    /// <summary>How long a run of repeats goes unreported at most, unless a sink is given another interval.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(10);

    private readonly long _flushTicks;

    private LogLevel _lastLevel;
    private string? _lastMessage;
    private long _repeats;
    private long _reportedAt;

    /// <summary>
    /// Creates the sink; a run of repeats is reported at least every <paramref name="flushInterval"/> (default
    /// <see cref="FlushInterval"/>), or with <see cref="Timeout.InfiniteTimeSpan"/> only when the run ends or the
    /// log is flushed, so the lines written never depend on the wall clock.
    /// </summary>
    protected FoldingLogSink(TimeSpan? flushInterval = null)
    {
        var interval = flushInterval ?? FlushInterval;
        if (interval == Timeout.InfiniteTimeSpan)
        {
            _flushTicks = long.MaxValue;
            return;
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(interval, TimeSpan.Zero, nameof(flushInterval));
        _flushTicks = (long)(interval.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Writes one line as this sink decorates it; called for every line that is not a held-back repeat.</summary>
    protected abstract void WriteLine(LogLevel level, string message);

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
        {
            _repeats++;
            if (Stopwatch.GetTimestamp() - _reportedAt >= _flushTicks)
                Flush();
            return;
        }
        Flush();
        _lastLevel = level;
        _lastMessage = message;
        _reportedAt = Stopwatch.GetTimestamp();
        WriteLine(level, message);
    }

    /// <summary>Writes the count of repeats held back since the line was last written, if there are any.</summary>
    public void Flush()
    {
        if (_repeats == 0 || _lastMessage is null)
            return;
        long repeats = _repeats;
        _repeats = 0;
        _reportedAt = Stopwatch.GetTimestamp();
        WriteLine(_lastLevel, string.Create(CultureInfo.InvariantCulture, $"{_lastMessage} (repeated {repeats:N0} {(repeats == 1 ? "time" : "times")})"));
    }
}

/// <summary>Writes lines to standard output (information) and standard error (warnings and errors), repeats folded.</summary>
public sealed class ConsoleLogSink : FoldingLogSink
{
    private readonly bool _everythingToStdout;

    /// <summary>Creates the sink; with <paramref name="everythingToStdout"/> all levels go to standard output.</summary>
    public ConsoleLogSink(bool everythingToStdout = false) => _everythingToStdout = everythingToStdout;

    /// <inheritdoc />
    protected override void WriteLine(LogLevel level, string message)
    {
        var line = $"[{Log.LevelTag(level)}] {message}";
        if (level == LogLevel.Info || _everythingToStdout)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps every line in memory, for tests and for showing errors on screen.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    /// <summary>Every line written so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>The messages logged at one level, oldest first.</summary>
    public List<string> Messages(LogLevel level)
    {
        var result = new List<string>();
        foreach (var line in _lines)
            if (line.Level == level)
                result.Add(line.Message);
        return result;
    }

    /// <summary>Forgets every line.</summary>
    public void Clear() => _lines.Clear();

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => _lines.Add((level, message));
}

/// <summary>
/// Appends timestamped lines to a file, repeats folded. The file is opened once and flushed per line; when the
/// next line would take it past <see cref="MaxBytes"/>, it becomes "&lt;name&gt;.1" (replacing the older one) and a
/// fresh file is begun, so the log never holds more than about twice the limit.
/// </summary>
public sealed class FileLogSink : FoldingLogSink, IDisposable
{
    /// <summary>The size a log file is rotated at, unless the constructor is given another.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string _path;
    // Null once the file could not be reopened after a rotation: the console still has every line.
    private StreamWriter? _writer;
    private long _bytes;

    /// <summary>
    /// Opens (creating if needed) the log file at <paramref name="path"/>, replacing an older one; it is
    /// rotated at <paramref name="maxBytes"/>. Throws <see cref="IOException"/> when something other than a plain
    /// file (a folder, a named pipe) stands there.
    /// </summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _path = path;
        MaxBytes = maxBytes;
        _writer = Open(path);
    }

    /// <summary>The size in bytes past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the older file goes when the log is rotated.</summary>
    public string RotatedPath => _path + ".1";

    /// <inheritdoc />
    protected override void WriteLine(LogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} [{Log.LevelTag(level)}] {message}";
        long size = Encoding.UTF8.GetByteCount(line) + 1;
        if (_bytes > 0 && _bytes + size > MaxBytes)
            Rotate();
        _writer?.WriteLine(line);
        _bytes += size;
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        _bytes = 0;
        try
        {
            File.Move(_path, RotatedPath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The older file cannot be kept; the current one still starts afresh, so the limit holds.
        }
        try
        {
            _writer = Open(_path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Lines are dropped from the file until the next rotation tries again.
        }
    }

    private static StreamWriter Open(string path)
    {
        // Opening a named pipe for writing waits for a reader, which would hold the game at its start.
        var entry = Content.ContentFile.Inspect(path);
        if (entry is not (Content.ContentEntry.Missing or Content.ContentEntry.File))
            throw new IOException($"{path} is not a plain file");
        return new(path, append: false, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>Writes any held-back count of repeats and closes the file.</summary>
    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }
}
