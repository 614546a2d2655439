using System.Globalization;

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

    /// <summary>The short tag a text sink puts before a line of this level.</summary>
    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Writes lines to standard output (information) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _everythingToStdout;

    /// <summary>Creates the sink; with <paramref name="everythingToStdout"/> all levels go to standard output.</summary>
    public ConsoleLogSink(bool everythingToStdout = false) => _everythingToStdout = everythingToStdout;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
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

/// <summary>Appends timestamped lines to a file; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (creating if needed) the log file at <paramref name="path"/>, replacing an older one.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _writer.WriteLine($"{stamp} [{Log.LevelTag(level)}] {message}");
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => _writer.Dispose();
}
