/*
 * Checks the text format for scripted pointer input and the player that hands its events out over
 * time. PointerScript.Parse turns a script into events in line order, or throws a
 * PointerScriptException that names the script and the line. PointerScriptPlayer takes those
 * events and, on each TakeDue call, appends the ones whose time has come to the caller's list. The
 * tests cover accepted spellings, the wording of errors, very long hostile-looking lines and the
 * timing of playback.
 */
using Kestrel.Engine.Input;

namespace Kestrel.Engine.Tests.Input;

public class PointerScriptTests
{
    [Fact]
    public void A_script_with_comments_blank_lines_and_mixed_spacing_parses_in_order()
    {
        // Mixes both line endings, tabs, leading blanks, an exponent (1e2 is 100), a plus sign and
        // a last line without a line break. Two events may share a time, as the two at 0.5 do.
        const string script =
            "# drag the first card onto the pile\r\n" +
            "\r\n" +
            "0 down 100 200\r\n" +
            "   0.5\tmove  150.25 210   # halfway\n" +
            "0.5 move 1e2 -4\n" +
            "\t\n" +
            "+1.25 up 1279.5 719.5\n" +
            "   # done";

        var events = PointerScript.Parse(script, "drag.txt");

        Assert.Equal(
            [
                new PointerScriptEvent(0f, PointerAction.Down, 100f, 200f),
                new PointerScriptEvent(0.5f, PointerAction.Move, 150.25f, 210f),
                new PointerScriptEvent(0.5f, PointerAction.Move, 100f, -4f),
                new PointerScriptEvent(1.25f, PointerAction.Up, 1279.5f, 719.5f),
            ],
            events);
    }

    [Fact]
    public void A_press_line_names_its_element_by_the_rest_of_the_line_and_keeps_its_line_number()
    {
        var events = PointerScript.Parse("0 down 1 2\n\n2\tpress   Bonus Level Button  # the offer\n2.5 press StartButton", "offer.txt");

        Assert.Equal(3, events.Count);
        Assert.Equal(new PointerScriptEvent(2f, PointerAction.Press, 0f, 0f) { Target = "Bonus Level Button", Line = 3 }, events[1]);
        Assert.Equal(("StartButton", 4), (events[2].Target, events[2].Line));
        Assert.Null(events[0].Target);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("# nothing but a comment\n\n", 0)]
    [InlineData("0 down 1 2\n", 1)]
    public void Empty_and_comment_only_scripts_give_no_events(string script, int count)
    {
        Assert.Equal(count, PointerScript.Parse(script, "input.txt").Count);
    }

    [Theory]
    [InlineData("0 down 1 2\n1.0 tap 3 4", 2, "expected \"<seconds> down|move|up <x> <y>\" or \"<seconds> press <name>\", got \"1.0 tap 3 4\"")]
    [InlineData("0 press", 1, "got \"0 press\"")]
    [InlineData("soon press Start", 1, "time \"soon\" is not a number")]
    [InlineData("1 press Start\n0.5 press Start", 2, "time 0.5 is earlier")]
    [InlineData("0 DOWN 1 2", 1, "got \"0 DOWN 1 2\"")]
    [InlineData("# header\n\n0 down 1", 3, "got \"0 down 1\"")]
    [InlineData("0 up 1 2 3 # one too many", 1, "got \"0 up 1 2 3\"")]
    [InlineData("down 1 2", 1, "got \"down 1 2\"")]
    [InlineData("0 down 1 2\n-1 move 3 4", 2, "time -1 is negative")]
    [InlineData("0 move abc 4", 1, "x \"abc\" is not a number")]
    [InlineData("0 move 3 4px", 1, "y \"4px\" is not a number")]
    [InlineData("0,5 down 1 2", 1, "time \"0,5\" is not a number")]
    [InlineData("0 move NaN 4", 1, "x \"NaN\" is not a number")]
    [InlineData("0 move 1 Infinity", 1, "y \"Infinity\" is not a number")]
    [InlineData("0 down 1 2\n1 move 1 2\n\n0.5 up 1 2", 4, "time 0.5 is earlier than the previous event's 1")]
    public void A_malformed_line_is_reported_with_file_and_line(string script, int line, string problem)
    {
        var error = Assert.Throws<PointerScriptException>(() => PointerScript.Parse(script, "input.txt"));

        Assert.StartsWith($"input.txt:{line}: ", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Equal(line, error.LineNumber);
        Assert.Equal("input.txt", error.ScriptName);
    }

    [Theory]
    [InlineData("0 press \u001b[2J\u0007", "\\u001b[2J\\u0007")]
    [InlineData("0 move 1 \u001b]0;x\u0007", "\\u001b]0;x\\u0007")]
    public void A_huge_line_with_control_bytes_is_quoted_cut_and_escaped(string start, string escaped)
    {
        // A 10 MB line once came back whole in the message, escape sequences and all.
        var line = start + new string('x', 10_000_000);

        var error = Assert.Throws<PointerScriptException>(() => PointerScript.Parse("0 down 1 2\n" + line, "input.txt"));

        Assert.StartsWith("input.txt:2: ", error.Message);
        Assert.Contains(escaped, error.Message);
        // The length given is that of the whole line, not of the cut quote: the first row has 13
        // characters before the filler, giving 10000013.
        Assert.Contains($"({line.Length} characters)", error.Message);
        Assert.True(error.Message.Length < 400, $"{error.Message.Length} characters");
        // The raw escape and bell characters must appear only in their escaped spelling, or
        // printing the message could drive a terminal.
        Assert.DoesNotContain(error.Message, c => char.IsControl(c));
    }

    [Fact]
    public void Take_due_hands_out_each_event_once_when_its_time_has_come()
    {
        var player = new PointerScriptPlayer(PointerScript.Parse(
            "0 down 10 10\n0.1 move 20 10\n0.1 move 30 10\n0.25 up 30 10\n1 down 5 5", "frames.txt"));
        var taken = new List<PointerScriptEvent>();

        Assert.Equal(1, player.TakeDue(0f, taken));
        Assert.Equal(0, player.TakeDue(0.05f, taken));
        // An event is due when its time equals the given time, and both events at 0.1 come in one
        // call.
        Assert.Equal(2, player.TakeDue(0.1f, taken));
        // The given time may jump past an event: the one at 0.25 is handed out at 0.5, and the one
        // at 1 stays behind as the single remaining event.
        Assert.Equal(1, player.TakeDue(0.5f, taken));
        Assert.False(player.IsFinished);
        Assert.Equal(1, player.Remaining);
        Assert.Equal(1, player.TakeDue(10f, taken));
        Assert.Equal(0, player.TakeDue(20f, taken));
        Assert.True(player.IsFinished);

        // Appended in script order, never cleared or repeated.
        Assert.Equal([10f, 20f, 30f, 30f, 5f], taken.ConvertAll(e => e.X));
        Assert.Equal(PointerAction.Up, taken[3].Action);
    }

    [Fact]
    public void A_player_refuses_events_out_of_time_order()
    {
        PointerScriptEvent[] events = [new(1f, PointerAction.Down, 0, 0), new(0.5f, PointerAction.Up, 0, 0)];

        // The player checks the order itself, since its events need not come from the parser,
        // which refuses such a script on its own.
        Assert.Throws<ArgumentException>(() => new PointerScriptPlayer(events));
    }
}
