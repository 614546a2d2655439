using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>Reads back lists of 3-vectors written as "(x, y, z)(x, y, z)…" in the invariant culture.</summary>
public static class StringToVector3Converter
{
    /// <summary>
    /// The vectors of the text. A closing parenthesis always sets z, so "(1,2)" is (1, 0, 2). The text comes from
    /// the stored progress file, so a malformed group (a number that does not parse, a separator outside any
    /// group) is skipped with a warning rather than losing the whole list.
    /// </summary>
    public static List<Vector3> GetVecotorsFromStr(string str, Action<string>? warn = null)
    {
        warn ??= WarnInLog;
        var result = new List<Vector3>();
        if (string.IsNullOrEmpty(str))
            return result;
        var buffer = new StringBuilder();
        int component = 0;
        bool inGroup = false;
        bool groupBroken = false;
        var current = Vector3.Zero;
        foreach (char c in str)
        {
            switch (c)
            {
                case '(':
                    if (inGroup && !groupBroken)
                        warn?.Invoke($"a group of \"{str}\" has no closing parenthesis and was skipped");
                    inGroup = true;
                    groupBroken = false;
                    current = Vector3.Zero;
                    buffer.Clear();
                    component = 0;
                    break;
                case ',':
                    if (!inGroup)
                    {
                        warn?.Invoke($"\"{str}\" has a comma outside any group; it was ignored");
                        buffer.Clear();
                        break;
                    }
                    if (!TryParse(buffer, out float value))
                        groupBroken = true;
                    else if (component == 0)
                        current.X = value;
                    else if (component == 1)
                        current.Y = value;
                    else if (component == 2)
                        current.Z = value;
                    buffer.Clear();
                    component++;
                    break;
                case ')':
                    if (!inGroup)
                    {
                        warn?.Invoke($"\"{str}\" has a closing parenthesis outside any group; it was ignored");
                        buffer.Clear();
                        break;
                    }
                    if (!TryParse(buffer, out float z))
                        groupBroken = true;
                    else
                        current.Z = z;
                    buffer.Clear();
                    if (groupBroken)
                        warn?.Invoke($"a group of \"{str}\" holds a malformed number and was skipped");
                    else
                        result.Add(current);
                    inGroup = false;
                    groupBroken = false;
                    break;
                default:
                    buffer.Append(c);
                    break;
            }
        }
        return result;
    }

    // Without a listener the warning goes to the running host's log, when there is one on this thread.
    private static void WarnInLog(string message)
    {
        try
        {
            Kestrel.Engine.Core.EngineHost.Current.Log.Warning(message);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static bool TryParse(StringBuilder buffer, out float value) =>
        float.TryParse(buffer.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
