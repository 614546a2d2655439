using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;

namespace Kestrel.Desktop;

/// <summary>
/// Plays a pointer script into the engine's pointer, headless or in a window. Events fall due by the run's
/// time; their positions are on the options' virtual screen, y counted down from the top, and are scaled to
/// the screen the pointer has now, so a script written for 1280×720 taps the same spots in a bigger window.
/// A <c>press</c> finds its element when it falls due, in the interface as last laid out, and taps its centre
/// through the pointer like any other tap; when no element of that name can take the pointer it warns, naming
/// the script line, and taps nothing.
/// </summary>
internal sealed class ScriptedPointer
{
    private readonly PointerScriptPlayer _player;
    private readonly List<PointerScriptEvent> _due = new();
    private readonly Vector2 _scriptScreen;
    private readonly string _scriptName;
    private Vector2? _pressUp;

    /// <summary>
    /// The largest input script read, in bytes: hours of taps fit many times over, and a device such as
    /// /dev/zero or a runaway generator is refused instead of filling the memory.
    /// </summary>
    public const int MaximumBytes = 64 * 1024 * 1024;

    private ScriptedPointer(IReadOnlyList<PointerScriptEvent> events, Vector2 scriptScreen, string scriptName)
    {
        _player = new PointerScriptPlayer(events);
        _scriptScreen = scriptScreen;
        _scriptName = scriptName;
    }

    /// <summary>
    /// The options' script, or none when they name none; false (with the problem logged in one line naming the
    /// input script) when the file cannot be read or has a bad line.
    /// </summary>
    public static bool TryLoad(RunOptions options, Log log, out ScriptedPointer? script)
    {
        script = null;
        if (options.InputPath is not string path)
            return true;
        var quoted = Quote.Text(path);
        // Reading a folder fails as "access denied", which sends the player looking at permissions.
        if (Directory.Exists(path))
        {
            log.Error($"The input script {quoted} is a folder, not a file");
            return false;
        }
        try
        {
            if (ReadCapped(path) is not string text)
            {
                log.Error($"The input script {quoted} is larger than {MaximumBytes / (1024 * 1024)} MB");
                return false;
            }
            script = new ScriptedPointer(PointerScript.Parse(text, path), new Vector2(options.Width, options.Height), path);
            return true;
        }
        catch (PointerScriptException exception)
        {
            log.Error($"The input script is wrong: {exception.Message}");
            return false;
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Error($"The input script {quoted} was not found");
            return false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"The input script {quoted} could not be read: {exception.Message}");
            return false;
        }
    }

    // Null when the file goes on past the limit; a pipe or device has no length to ask first, so read and count.
    private static string? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > MaximumBytes)
                return null;
            bytes.Write(buffer, 0, read);
        }
        bytes.Position = 0;
        // The same decoding as reading the whole file: a byte order mark is skipped, a broken byte becomes U+FFFD.
        using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Feeds every event due by <paramref name="time"/> seconds into the run's pointer that has not been fed yet.</summary>
    public void Feed(EngineHost host, float time)
    {
        var pointer = host.Pointer;
        // The release of last frame's press comes first, so a press is always a whole tap.
        if (_pressUp is Vector2 up)
        {
            _pressUp = null;
            pointer.FeedUp(up);
        }
        _due.Clear();
        _player.TakeDue(time, _due);
        var scale = pointer.ScreenSize / _scriptScreen;
        foreach (var e in _due)
        {
            if (e.Action == PointerAction.Press)
            {
                Press(host, e);
                continue;
            }
            // Scripts count y down from the top; the engine counts it up from the bottom.
            var position = new Vector2(e.X, _scriptScreen.Y - e.Y) * scale;
            switch (e.Action)
            {
                case PointerAction.Down: pointer.FeedDown(position); break;
                case PointerAction.Up: pointer.FeedUp(position); break;
                default: pointer.FeedMove(position); break;
            }
        }
    }

    private void Press(EngineHost host, in PointerScriptEvent e)
    {
        var name = e.Target ?? "";
        if (!UiWorld.Of(host).TryFindPressPoint(name, out var centre))
        {
            host.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{_scriptName}:{e.Line}: press {Quote.Text(name)}: no active interface element of that name takes the pointer now; nothing is tapped"));
            return;
        }
        host.Pointer.FeedDown(centre);
        _pressUp = centre;
    }
}
