using System.Text;
using Kestrel.Engine.Content;
using Kestrel.Engine.Services;

namespace SDKIntegration;

/// <summary>
/// The stand-in's analytics: JSON lines appended to a file in the data folder. Lines wait in memory until
/// <see cref="Flush"/> (level end, exit); the disk work then runs off the game thread, one write after the
/// other, so a frame never waits on it. When a write would take the file past the size limit, the file is
/// first moved aside to "<c>name</c>.1" (replacing an older one) and a new one begins.
/// </summary>
public sealed class AnalyticsFile
{
    public const string DefaultFileName = "analytics.jsonl";
    public const long DefaultRotateBytes = 1024 * 1024;

    private readonly StringBuilder _buffer = new();
    private readonly string _path;
    private readonly string _rotatedPath;
    private readonly long _rotateBytes;
    private readonly object _failureGate = new();
    private Task _writing = Task.CompletedTask;
    private string? _failure;

    public AnalyticsFile(DataFolder data, string fileName = DefaultFileName, long rotateBytes = DefaultRotateBytes)
    {
        _path = data.PathOf(fileName);
        _rotatedPath = _path + ".1";
        _rotateBytes = rotateBytes;
    }

    public string FilePath => _path;

    public string RotatedPath => _rotatedPath;

    /// <summary>Whether lines are waiting for the next flush.</summary>
    public bool HasPending => _buffer.Length > 0;

    public void Append(string jsonLine) => _buffer.Append(jsonLine).Append('\n');

    /// <summary>Hands the waiting lines to the background writer and returns at once.</summary>
    public void Flush()
    {
        if (_buffer.Length == 0)
            return;
        var chunk = _buffer.ToString();
        _buffer.Clear();
        _writing = _writing.ContinueWith(_ => Write(chunk), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Flushes and waits until everything handed over is on disk (exit, tests).</summary>
    public void FlushAndWait()
    {
        Flush();
        _writing.Wait();
    }

    /// <summary>The last write failure, once, for the game thread to log; null when none.</summary>
    public string? TakeFailure()
    {
        lock (_failureGate)
        {
            var failure = _failure;
            _failure = null;
            return failure;
        }
    }

    private void Write(string chunk)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (folder != null)
                Directory.CreateDirectory(folder);
            var existing = new FileInfo(_path);
            // A named pipe here would hold the writer, and the exit that waits for it, until something reads it.
            if (existing.Exists && !ContentFile.IsPlainFile(_path))
            {
                lock (_failureGate)
                    _failure = $"Analytics lines could not be written to {_path}: it is not a plain file";
                return;
            }
            long chunkBytes = Encoding.UTF8.GetByteCount(chunk);
            if (existing.Exists && existing.Length > 0 && existing.Length + chunkBytes > _rotateBytes)
                File.Move(_path, _rotatedPath, overwrite: true);
            File.AppendAllText(_path, chunk, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Lost analytics must never cost the player the game.
            lock (_failureGate)
                _failure = $"Analytics lines could not be written to {_path}: {exception.Message}";
        }
    }
}
