/*
 * Lays out dotted lines in a hosted scene and checks their dots, colours, reuse and allocations.
 * Boot copies the dot template into a temporary content folder, writes a scene around it, starts
 * the host and returns the line; tests then call SetPositions, run frames and read the line's
 * points. Dots come from the ElementsPool on the line's own object and are parented under the
 * TrashCollector if there is one. Two tests write their own scene instead, for a loose or pooled
 * dot and for a LineStrip.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using MaterialManager;

namespace Kestrel.Game.Tests.Lines;

/// <summary>
/// A dotted line built the way a scene builds one, with the shipped dot template: the line, its dot pool and
/// its fill beside it, a camera for the dots to face and (unless a row says not) a trash collector.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class DottedLineTests : IDisposable
{
    /// <summary>
    /// Used both as the path under the repository's content and as the reference inside the scene
    /// JSON, so the copy must keep the same relative path.
    /// </summary>
    private const string Template = "templates/effects/line-dot.json";
    private readonly GameTestHost _t = new();
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        // The host goes before the folder its scene was loaded from.
        _t.Dispose();
        _content.Dispose();
    }

    // Width runs 0 -> 1 and colour red -> blue along the line, so a dot's size and colour both read back as its t.
    [Theory]
    [InlineData(0.25f, 1f, "0.25 0.5 0.75 1", "0 0.25 0.5 0.75")]
    [InlineData(0.3f, 1f, "0.3 0.6 0.9", "0 0.3 0.6")]
    [InlineData(0.25f, 0.25f, "0.25", "0")]
    [InlineData(0.25f, 0.2f, "", "")]
    public void Dots_stand_at_each_whole_step_sized_and_coloured_by_where_they_start(float step, float length, string xs, string ts)
    {
        var line = Boot(step);
        line.SetPositions(Vector3.Zero, new Vector3(length, 0f, 0f));
        // The second frame takes new dots past their own first frame, the moment at which a dot
        // may put itself away.
        _t.Frame(2);

        var active = Active(line);
        var expectedX = Numbers(xs);
        var expectedT = Numbers(ts);
        Assert.Equal(expectedX.Length, active.Count);
        var holder = _t.Host.FindFirst<TrashCollector>()!.Transform;
        for (int k = 0; k < active.Count; k++)
        {
            var dot = active[k];
            // A dot stands at the end of its step but takes its looks from the start of it. With
            // step 0.3 on length 1, the dot at 0.6 has t = 0.3: scale 0.3, red 0.7, blue 0.3. What
            // is left after 0.9 is no whole step and gets no dot.
            float t = expectedT[k];
            Assert.Equal(new Vector3(expectedX[k], 0f, 0f), dot.Transform.Position, Close);
            Assert.Equal(new Vector3(t, t, 0f), dot.Transform.LocalScale, Close);
            var color = Image(dot).Color;
            Assert.Equal(1f - t, color.R, 4);
            Assert.Equal(t, color.B, 4);
            Assert.Same(holder, dot.Transform.Parent);
            Assert.False(dot.InPool);
        }
        // The line owns at least five dots even when it shows fewer or none, so owned and active
        // counts are compared separately.
        Assert.Equal(Math.Max(5, active.Count), line.Points.Count);
        Assert.Empty(_t.Errors);
    }

    // Each number is the length of the next layout; the line's own dots are reused, more come from the pool,
    // and none of them goes back to the pool on the first frame it shows, however long it waited switched off.
    [Theory]
    [InlineData("1 0.5", "4 2", 5)]
    [InlineData("0.5 1.5 0.25", "2 6 1", 6)]
    [InlineData("2 0 1", "8 0 4", 8)]
    public void A_shorter_line_switches_dots_off_and_a_longer_one_takes_more(string lengths, string counts, int owned)
    {
        var line = Boot(0.25f);
        var pool = line.Owner.GetComponent<ElementsPool>()!;
        var expected = Numbers(counts);
        // At a step of 0.25 a length of 0.5 shows 2 dots, 1.5 shows 6 and 0.25 shows 1. The owned
        // count is the highest number shown so far, but not below five: the first row peaks at 4
        // and still owns 5.
        var steps = Numbers(lengths);
        for (int n = 0; n < steps.Length; n++)
        {
            line.SetPositions(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f + steps[n], 0f));
            _t.Frame(2);
            Assert.Equal((int)expected[n], Active(line).Count);
            // The active dots are the first ones the line owns.
            for (int k = 0; k < line.Points.Count; k++)
                Assert.Equal(k < expected[n], line.Points[k].Owner.ActiveSelf);
        }
        Assert.Equal(owned, line.Points.Count);
        // No dot may be listed twice, or two places on the line would share one object.
        Assert.Equal(owned, line.Points.Distinct().Count());
        Assert.All(line.Points, dot => Assert.False(dot.InPool));
        // The pool keeps nothing back: the two elements it is set to start with are in the line's
        // hands as well.
        Assert.Equal(0, pool.IdleCount);

        // Clear switches the dots off but leaves them with the line, ready for the next layout.
        line.Clear();
        Assert.Empty(Active(line));
        Assert.Equal(owned, line.Points.Count);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void A_spacing_of_nothing_draws_nothing_and_says_so_once(float step)
    {
        var line = Boot(step);
        // Three layouts show that the error is raised once for the line and not again with each
        // layout.
        for (int i = 0; i < 3; i++)
        {
            line.SetPositions(Vector3.Zero, Vector3.UnitX);
            _t.Frame();
        }
        Assert.Empty(Active(line));
        var error = Assert.Single(_t.Errors);
        Assert.Contains("'Dotted'", error);
        Assert.Contains("_stepLenth", error);
    }

    [Fact]
    public void Without_a_trash_collector_the_dots_stay_at_the_scene_root_and_one_error_says_so()
    {
        var line = Boot(0.25f, trashCollector: false);
        line.SetPositions(Vector3.Zero, Vector3.UnitX);
        _t.Frame();
        // Eight dots exceed the five the line owns at least, so more have to be taken after the
        // error was raised, and that must not raise it again.
        line.SetPositions(Vector3.Zero, 2f * Vector3.UnitX);
        _t.Frame();
        Assert.Equal(8, Active(line).Count);
        Assert.All(Active(line), dot => Assert.Null(dot.Transform.Parent));
        Assert.Contains("no TrashCollector", Assert.Single(_t.Errors));
    }

    // A dot the scene placed itself puts itself away on its first frame; one an ordinary pool handed out stays.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_dot_no_pool_handed_out_puts_itself_away_on_its_first_frame(bool fromPool)
    {
        // The template has to be in the folder before the boot, since the scene refers to it.
        _content.Write(Template, File.ReadAllText(Path.Combine(Repository.Content, Template)));
        // In these $$ strings single braces are plain JSON and double braces insert a value.
        string placed = fromPool
            ? $$"""{ "name": "Dots", "components": [ { "type": "Pool", "fields": { "_elementsPrefab": { "template": "{{Template}}" } } } ] }"""
            : $$"""{ "template": "{{Template}}", "name": "Loose dot", "position": [1, 2, 0] }""";
        _content.Boot(_t, $$"""{ "objects": [ { "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] }, {{placed}} ] }""");
        _t.Frame();
        LineRendererPoint? dot = null;
        // A pooled dot has to be asked for with GetElement. The loop below then does nothing; it
        // searches the host's objects, whose entries can be null, just for the loose dot.
        if (fromPool)
            dot = _t.Host.FindFirst<Pool>()!.GetElement()!.GetComponent<LineRendererPoint>();
        for (int i = 0; i < _t.Host.Objects.Count && dot == null; i++)
            dot = _t.Host.Objects[i]?.GetComponent<LineRendererPoint>();
        Assert.NotNull(dot);
        _t.Frame(2);
        Assert.Equal(fromPool, dot.Owner.ActiveSelf);
        // The loose dot ends up marked as in the pool although no pool handed it out; putting
        // itself away sets the same flag.
        Assert.Equal(!fromPool, dot.InPool);
        Assert.Empty(_t.Errors);
    }

    // Start red, end green: no fill keeps the line one flat red, a full fill reaches green at its end.
    [Theory]
    [InlineData("dots", 0f, 1f, 0f)]
    [InlineData("dots", 0.5f, 0.5f, 0.5f)]
    [InlineData("dots", 1f, 0f, 1f)]
    [InlineData("strip", 0f, 1f, 0f)]
    [InlineData("strip", 0.5f, 0.5f, 0.5f)]
    [InlineData("strip", 1f, 0f, 1f)]
    public void A_fill_moves_the_end_colour_from_the_start_colour_towards_the_end_colour(string kind, float fill, float r, float g)
    {
        ColorGradient gradient;
        if (kind == "dots")
        {
            var line = Boot(0.25f, gradient: """{ "colorKeys": [ { "time": 0, "color": [1, 0, 0] }, { "time": 1, "color": [0, 1, 0] } ] }""");
            line.SetFillGradient(fill);
            gradient = line.Gradient;
            // The scene gives colour keys alone, yet the filled gradient must carry two alpha
            // keys, both opaque.
            Assert.Equal(2, gradient.AlphaKeys.Length);
            Assert.All(gradient.AlphaKeys, key => Assert.Equal(1f, key.Alpha));
        }
        else
        {
            _content.Boot(_t, """
                { "objects": [ { "name": "Web line", "components": [
                  { "type": "Kestrel.Engine.Rendering.LineStrip", "fields": {
                    "Gradient": { "colorKeys": [ { "time": 0, "color": [1, 0, 0] }, { "time": 1, "color": [0, 1, 0] } ] } } },
                  { "type": "MaterialManager.LineGradientNew" } ] } ] }
                """);
            _t.Frame();
            // LineGradientNew sits on the same object as the LineStrip, and its effect is read
            // back from the strip's own gradient.
            _t.Host.FindFirst<LineGradientNew>()!.SetGradient(fill);
            gradient = _t.Host.FindFirst<LineStrip>()!.Gradient;
        }
        Assert.Equal(new Color(1f, 0f, 0f, 1f), gradient.Evaluate(0f));
        // The end colour is the mix of start and end at the fill: 0.5 gives half red and half
        // green, while the start stays red.
        Assert.Equal(new Color(r, g, 0f, 1f), gradient.Evaluate(1f));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_line_laid_out_and_filled_every_frame_allocates_nothing()
    {
        var line = Boot(0.25f);
        // Over 60 frames the line grows from length 0.5 to about 2.66, so from 2 to 10 dots, then
        // drops back. Dots are thus switched on and off throughout the measured stretch.
        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                float phase = (f % 60) / 60f;
                line.SetPositions(Vector3.Zero, new Vector3(0.5f + 2f * phase, phase, 0f));
                line.SetFillGradient(phase);
                _t.Frame();
            }
        }
        // Two full cycles of warm-up let the line take all the dots it will need and get the code
        // compiled before counting starts.
        Play(120);
        // This counter covers the calling thread alone, so allocations made on other threads do
        // not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Starts a scene with one dotted line of the given spacing and runs its first frame. Width
    /// grows from 0 to 1 along the line, and the default gradient runs from red to blue. Since the
    /// pool sits on the same object, tests can reach it through the line's Owner.
    /// </summary>
    private ConfigruratbleLineRenderer Boot(float step, bool trashCollector = true, string? gradient = null)
    {
        _content.Write(Template, File.ReadAllText(Path.Combine(Repository.Content, Template)));
        gradient ??= """{ "colorKeys": [ { "time": 0, "color": [1, 0, 0] }, { "time": 1, "color": [0, 0, 1] } ] }""";
        // The trailing comma belongs to the fragment, so leaving the collector out still gives
        // valid JSON.
        string trash = trashCollector ? """{ "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] },""" : "";
        _content.Boot(_t, $$"""
            { "objects": [
              { "name": "Camera", "tag": "MainCamera", "position": [0, 1, -17], "components": [ { "type": "Kestrel.Engine.Rendering.CameraView" } ] },
              {{trash}}
              { "name": "Dotted", "components": [
                { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "{{Template}}" }, "_startSize": 2 } },
                { "type": "MaterialManager.ConfigruratbleLineRenderer", "fields": {
                  "_stepLenth": {{step.ToString(CultureInfo.InvariantCulture)}},
                  "_width": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
                  "_gradient": {{gradient}} } },
                { "type": "ConfiguratableLineRendererGradient" } ] } ] }
            """);
        _t.Frame();
        return _t.Host.FindFirst<ConfigruratbleLineRenderer>()!;
    }

    /// <summary>
    /// Keeps the order of Points, so index k in the result is the k-th dot along the line.
    /// </summary>
    private static List<LineRendererPoint> Active(ConfigruratbleLineRenderer line) =>
        line.Points.Where(dot => dot.Owner.ActiveSelf).ToList();

    private static UiImage Image(LineRendererPoint dot) => dot.Owner.GetComponentInChildren<UiImage>(includeInactive: true)!;

    /// <summary>
    /// Text without numbers is handled apart, because Split would still return one piece, which
    /// float.Parse rejects.
    /// </summary>
    private static float[] Numbers(string text) => text.Length == 0
        ? []
        : text.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static readonly IEqualityComparer<Vector3> Close = new Vector3Close();

    private sealed class Vector3Close : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal here may differ slightly in their components, so a constant
        /// is what keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
