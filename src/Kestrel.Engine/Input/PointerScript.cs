using System.Globalization;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Input;

/// <summary>What the pointer does in one scripted event.</summary>
public enum PointerAction
{
    /// <summary>The button goes down at the position.</summary>
    Down,
    /// <summary>The pointer moves to the position.</summary>
    Move,
    /// <summary>The button comes up at the position.</summary>
    Up,
    /// <summary>
    /// A tap on a named interface element: down at its centre, up there the next frame. The position is found
    /// when the event falls due; the event carries the name in <see cref="PointerScriptEvent.Target"/> and no position.
    /// </summary>
    Press,
}

/// <summary>
/// One scripted pointer event: at <paramref name="Time"/> seconds since the run started, <paramref name="Action"/>
/// happens at (<paramref name="X"/>, <paramref name="Y"/>) in virtual-screen pixels, origin at the top left.
/// </summary>
/// <param name="Time">Seconds since the start of the run.</param>
/// <param name="Action">What the pointer does.</param>
/// <param name="X">Pixels from the left edge.</param>
/// <param name="Y">Pixels from the top edge.</param>
public readonly record struct PointerScriptEvent(float Time, PointerAction Action, float X, float Y)
{
    /// <summary>For a <see cref="PointerAction.Press"/>: the name of the interface element to tap; null otherwise.</summary>
    public string? Target { get; init; }

    /// <summary>For a <see cref="PointerAction.Press"/>: its 1-based script line, which a press that finds nothing names; 0 otherwise.</summary>
    public int Line { get; init; }
}

/// <summary>A pointer script line that cannot be understood; the message starts with "file:line:".</summary>
public sealed class PointerScriptException : Exception
{
    /// <summary>Creates the exception for line <paramref name="lineNumber"/> of <paramref name="scriptName"/>.</summary>
    public PointerScriptException(string scriptName, int lineNumber, string problem)
        : base($"{scriptName}:{lineNumber.ToString(CultureInfo.InvariantCulture)}: {problem}")
    {
        ScriptName = scriptName;
        LineNumber = lineNumber;
    }

    /// <summary>The name the script was parsed under.</summary>
    public string ScriptName { get; }

    /// <summary>The 1-based line that is wrong.</summary>
    public int LineNumber { get; }
}

/// <summary>
/// Reads the pointer scripts that drive headless and window runs. One event per line:
/// <c>&lt;seconds&gt; down|move|up &lt;x&gt; &lt;y&gt;</c>, or <c>&lt;seconds&gt; press &lt;name&gt;</c> for a tap
/// (down, then up the next frame) at the centre of the first active interface element of that name that can
/// take the pointer, through the ordinary pointer path, so whatever covers it takes the tap. The name is the
/// rest of the line and may hold spaces. Blank lines are skipped and <c>#</c> starts a comment. Times never go backwards.
/// </summary>
public static class PointerScript
{
    /// <summary>The shape of an event line, as quoted in error messages.</summary>
    public const string LineFormat = "<seconds> down|move|up <x> <y>\" or \"<seconds> press <name>";

    /// <summary>Reads and parses the script file at <paramref name="path"/>; errors name the path as given. IO errors are thrown as they are.</summary>
    public static IReadOnlyList<PointerScriptEvent> Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Parses script text. <paramref name="scriptName"/> is only used in error messages. Throws
    /// <see cref="PointerScriptException"/> at the first bad line.
    /// </summary>
    public static IReadOnlyList<PointerScriptEvent> Parse(string text, string scriptName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(scriptName);

        var events = new List<PointerScriptEvent>();
        var tokens = new string[4];
        float previousTime = 0f;
        int lineNumber = 0;
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0)
                lineEnd = text.Length;
            lineNumber++;

            var line = text.AsSpan(lineStart, lineEnd - lineStart);
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            // Trim() takes the '\r' of Windows line endings with it.
            var content = line.Trim().ToString();
            lineStart = lineEnd + 1;
            if (content.Length == 0)
                continue;

            int count = Split(content, tokens);
            string? target = null;
            PointerAction action;
            if (count >= 3 && tokens[1] == "press")
            {
                action = PointerAction.Press;
                target = PressedName(content);
                // A name with control characters names no object anyone wrote, and would garble the log.
                if (target.AsSpan().IndexOfAnyInRange('\u0000', '\u001f') >= 0 || target.Contains('\u007f'))
                    throw Malformed(scriptName, lineNumber, content);
            }
            else if (count != 4 || !TryParseAction(tokens[1], out action))
                throw Malformed(scriptName, lineNumber, content);

            float time = ParseNumber(tokens[0], "time", scriptName, lineNumber, content);
            float x = target == null ? ParseNumber(tokens[2], "x", scriptName, lineNumber, content) : 0f;
            float y = target == null ? ParseNumber(tokens[3], "y", scriptName, lineNumber, content) : 0f;
            if (time < 0f)
                throw new PointerScriptException(scriptName, lineNumber, $"time {time.ToString(CultureInfo.InvariantCulture)} is negative, in {Quote.Text(content)}");
            if (time < previousTime)
            {
                var previous = previousTime.ToString(CultureInfo.InvariantCulture);
                throw new PointerScriptException(scriptName, lineNumber,
                    $"time {time.ToString(CultureInfo.InvariantCulture)} is earlier than the previous event's {previous}; events must be in time order");
            }

            previousTime = time;
            // Adding zero turns a written "-0" into plain 0.
            events.Add(target == null
                ? new PointerScriptEvent(time + 0f, action, x, y)
                : new PointerScriptEvent(time + 0f, action, 0f, 0f) { Target = target, Line = lineNumber });
        }
        return events;
    }

    private static PointerScriptException Malformed(string scriptName, int lineNumber, string content) =>
        new(scriptName, lineNumber, $"expected \"{LineFormat}\", got {Quote.Text(content)}");

    // What follows the word "press": the rest of the line, inner spaces kept.
    private static string PressedName(string content)
    {
        int at = content.IndexOf("press", StringComparison.Ordinal) + "press".Length;
        return content[at..].Trim();
    }

    // Splits on spaces and tabs; returns how many tokens there were, filling at most tokens.Length.
    private static int Split(string content, string[] tokens)
    {
        int count = 0;
        int i = 0;
        while (i < content.Length)
        {
            while (i < content.Length && char.IsWhiteSpace(content[i]))
                i++;
            if (i == content.Length)
                break;
            int start = i;
            while (i < content.Length && !char.IsWhiteSpace(content[i]))
                i++;
            if (count < tokens.Length)
                tokens[count] = content[start..i];
            count++;
        }
        return count;
    }

    private static bool TryParseAction(string word, out PointerAction action)
    {
        switch (word)
        {
            case "down":
                action = PointerAction.Down;
                return true;
            case "move":
                action = PointerAction.Move;
                return true;
            case "up":
                action = PointerAction.Up;
                return true;
            default:
                action = default;
                return false;
        }
    }

    private static float ParseNumber(string token, string what, string scriptName, int lineNumber, string content)
    {
        if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new PointerScriptException(scriptName, lineNumber, $"{what} {Quote.Text(token, 24)} is not a number, in {Quote.Text(content)}");
        return value;
    }
}

/// <summary>Hands out a script's events as the run's clock passes their times.</summary>
public sealed class PointerScriptPlayer
{
    private readonly PointerScriptEvent[] _events;
    private int _next;

    /// <summary>Plays <paramref name="events"/>, which must be in non-decreasing time order (as <see cref="PointerScript.Parse"/> gives them).</summary>
    public PointerScriptPlayer(IReadOnlyList<PointerScriptEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        _events = new PointerScriptEvent[events.Count];
        for (int i = 0; i < _events.Length; i++)
        {
            _events[i] = events[i];
            // An out-of-order event would be held back until everything before it had played.
            if (i > 0 && _events[i].Time < _events[i - 1].Time)
                throw new ArgumentException($"Pointer event {i} at {_events[i].Time.ToString(CultureInfo.InvariantCulture)}s comes before the one preceding it", nameof(events));
        }
    }

    /// <summary>How many events have not been taken yet.</summary>
    public int Remaining => _events.Length - _next;

    /// <summary>True once every event has been taken.</summary>
    public bool IsFinished => _next == _events.Length;

    /// <summary>
    /// Appends to <paramref name="into"/>, in order, every event at or before <paramref name="timeNow"/>
    /// not taken by an earlier call, and returns how many were appended. Call once per frame.
    /// </summary>
    public int TakeDue(float timeNow, List<PointerScriptEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int taken = 0;
        while (_next < _events.Length && _events[_next].Time <= timeNow)
        {
            into.Add(_events[_next]);
            _next++;
            taken++;
        }
        return taken;
    }
}
