using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;

namespace Kestrel.Desktop.Checks;

/// <summary>
/// Writes down what the pointer did in a run on the checker's fixed frames, in the pointer-script form, so
/// the run plays again headless: a touch that lands on an interface button becomes <c>press &lt;name&gt;</c>
/// (written for the frame before its release, since the button acts on the release and a press releases the
/// next frame), any other touch its down, its moves while down and its up. Positions are written on the
/// virtual screen of the run's options; times are those of the frames the events were published in.
/// </summary>
internal sealed class PointerRecorder(EngineHost host, Vector2 scriptScreen) : IEngineSystem
{
    private readonly StringBuilder _lines = new();
    private int _frame;
    private double _lastTime;
    private string? _pressed;
    private Vector2 _lastPosition;

    /// <summary>The events so far, one per line, with a first line saying what was recorded.</summary>
    public string Text => _lines.ToString();

    /// <summary>The first line of the file: what the script is of.</summary>
    public string Heading { get; init; } = "";

    public void OnInput()
    {
        _frame++;
        var pointer = host.Pointer;
        var position = pointer.Position;
        if (pointer.WentDown)
        {
            _pressed = ButtonUnder(position);
            if (_pressed == null)
                Write("down", position);
        }
        else if (pointer.IsHeld && _pressed == null && position != _lastPosition)
            Write("move", position);
        if (pointer.WentUp)
        {
            if (_pressed != null)
                Press(_pressed);
            else
                Write("up", position);
            _pressed = null;
        }
        _lastPosition = position;
    }

    /// <summary>Writes the script file; false with the reason when it cannot be written.</summary>
    public bool TrySave(string path, out string? problem)
    {
        problem = null;
        try
        {
            File.WriteAllText(path, (Heading.Length > 0 ? "# " + Heading + "\n" : "") + Text);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return false;
        }
    }

    private string? ButtonUnder(Vector2 position)
    {
        var graphic = UiWorld.Of(host).HitTest(position);
        if (graphic == null)
            return null;
        for (var t = graphic.Owner.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<UiPressable>() != null)
                return graphic.Owner.Name;
        return null;
    }

    // Halfway into the frame's step: the script player feeds every event due by the frame's end before it.
    private double TimeOf(int frame) => Math.Max(_lastTime, (frame - 0.5) * CheckedRun.Step);

    private void Write(string action, Vector2 position)
    {
        var screen = host.Pointer.ScreenSize;
        float x = position.X * scriptScreen.X / screen.X;
        float y = scriptScreen.Y - position.Y * scriptScreen.Y / screen.Y;
        _lastTime = TimeOf(_frame);
        _lines.Append(string.Create(CultureInfo.InvariantCulture, $"{_lastTime:0.000} {action} {x:0.##} {y:0.##}\n"));
    }

    private void Press(string name)
    {
        _lastTime = TimeOf(_frame - 1);
        _lines.Append(string.Create(CultureInfo.InvariantCulture, $"{_lastTime:0.000} press {name}\n"));
    }
}
