using System.Diagnostics;
using System.Numerics;
using Kestrel.Desktop.Showcase;
using Kestrel.Desktop.Window;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Rendering;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>A test that opens a real window; it runs only when KESTREL_WINDOW_TESTS=1 (under Xvfb when no display is set).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "KESTREL_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"opens a window: set {Variable}=1 (needs Xvfb or a display)";
    }
}

public class WindowScreenshotTests
{
    private const int Width = 1280, Height = 720;

    [WindowFact]
    public void DemoScene_ShowsShapesThePanelAndItsChineseText()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrel-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "demo.png");
        var output = RunWindow(shot, Path.Combine(folder, "data"), frames: 45);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        // A font that failed to load falls back to the built-in one, which draws Chinese as '?', and says so:
        // the only error allowed is the one the showcase provokes, a missing sprite, reported once by name.
        var errors = output.Split('\n').Where(line => line.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains(DemoScene.MissingSpritePath), "unexpected errors:\n" + string.Join("\n", errors));
        // No sound device under Xvfb: one line says so, and none of the device layer's own complaints get through.
        Assert.InRange(output.Split('\n').Count(line => line.Contains("No sound device", StringComparison.Ordinal)), 0, 1);
        Assert.DoesNotContain("ALSA", output);
        Assert.DoesNotContain("AUDIO:", output);
        var picture = PngPicture.Read(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));

        // Not blank: a lit scene has many shades.
        var colours = new HashSet<int>();
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4)
            {
                var p = picture[x, y];
                colours.Add(p.R << 16 | p.G << 8 | p.B);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        // The panel's colour in its corners, clear of the title and the bar.
        var panel = DemoScene.PanelPixels;
        var expected = DemoScene.PanelColor;
        foreach (var (x, y) in new[] { (panel.X + 4, panel.Y + 4), (panel.X + panel.Width - 5, panel.Y + 4), (panel.X + 4, panel.Y + panel.Height - 5), (panel.X + panel.Width - 5, panel.Y + panel.Height - 5) })
            AssertColour(picture, x, y, expected.R, expected.G, expected.B, 3);

        // The title's glyphs: bright pixels in its box.
        var title = DemoScene.TitlePixels;
        int bright = 0;
        for (int y = title.Y; y < title.Y + title.Height; y++)
            for (int x = title.X; x < title.X + title.Width; x++)
                if (Brightness(picture[x, y]) > 200)
                    bright++;
        Assert.True(bright > 300, $"only {bright} text pixels in the title's box: the Chinese glyphs are missing");

        // The missing sprite is a magenta placeholder.
        var missing = DemoScene.MissingSpritePixels;
        AssertColour(picture, missing.X + missing.Side / 2, missing.Y + missing.Side / 2, 1f, 0f, 1f, 3);

        // The content's sprites, loaded from their PNG files: the card's yellow star in the third icon.
        var icons = DemoScene.IconRowPixels;
        var star = picture[icons.X + 2 * icons.Step + icons.Side / 2, icons.Y + icons.Side / 2];
        Assert.True(star.R > 200 && star.G > 170 && star.B < 140, $"the card icon's star is {star}");

        // The 3D scene is drawn where the engine's camera says: the ball, and the world-space bar over it.
        var camera = HeadlessDemoCamera(out var host);
        var ball = Pixel(camera, host.FindByName("Ball")!.Transform.Position);
        var p0 = picture[ball.X, ball.Y];
        Assert.True(p0.B > 150 && p0.R < 110, $"the ball at {ball} should be blue, is {p0}");
        var filled = Pixel(camera, new Vector3(2.7f, 1.75f, 0.8f));
        var empty = Pixel(camera, new Vector3(3.8f, 1.75f, 0.8f));
        Assert.True(picture[filled.X, filled.Y].R > 180 && picture[filled.X, filled.Y].G < 100, $"the bar's filled part at {filled} is {picture[filled.X, filled.Y]}");
        Assert.True(Brightness(picture[empty.X, empty.Y]) < 60, $"the bar's empty part at {empty} is {picture[empty.X, empty.Y]}");

        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public void QuickClicksAreNotLost_AndEscapeGoesBackWithoutQuitting()
    {
        // xdotool's click presses and releases within a few milliseconds, inside one frame: the native state never sees it.
        var (x, y) = DemoScene.RetryCentrePixels;
        var game = typeof(DesktopRunner).Assembly.Location;
        var data = Path.Combine(Path.GetTempPath(), "kestrel-window-test-" + Guid.NewGuid().ToString("N"));
        var script = $"dotnet '{game}' --showcase --frames 300 --data-dir '{data}' & xdotool search --sync --name Kestrel >/dev/null; sleep 0.5; "
            + $"xdotool key Escape; xdotool mousemove {x} {y}; sleep 0.2; xdotool click 1; sleep 0.3; xdotool click 1; sleep 0.3; xdotool mousemove 200 400 click 1; wait";
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "sh", "-c", script })
            start.ArgumentList.Add(a);
        var output = RunToEnd(start);
        // Escape goes back without quitting (the clicks after it still land); two clicks on the button, one beside it.
        Assert.Contains(DemoScene.BackPressedLine, output);
        Assert.Equal(2, output.Split('\n').Count(line => line.Contains(DemoScene.RetryPressedLine)));
    }

    private static CameraView HeadlessDemoCamera(out EngineHost host)
    {
        host = new EngineHost(dataFolder: Path.Combine(Path.GetTempPath(), "kestrel-window-test-data"));
        host.Pointer.ScreenSize = new Vector2(Width, Height);
        host.Boot(DemoScene.Source());
        return RenderWorld.Of(host).MainCamera!;
    }

    private static (int X, int Y) Pixel(CameraView camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y));
    }

    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static void AssertColour(PngPicture picture, int x, int y, float r, float g, float b, int tolerance)
    {
        var p = picture[x, y];
        bool near = Math.Abs(p.R - r * 255f) <= tolerance && Math.Abs(p.G - g * 255f) <= tolerance && Math.Abs(p.B - b * 255f) <= tolerance;
        Assert.True(near, $"pixel ({x}, {y}) is {p}, expected about ({r * 255f:0}, {g * 255f:0}, {b * 255f:0})");
    }

    [WindowFact]
    public void A_pointer_script_and_the_trace_work_in_a_window_too()
    {
        // Both flags were read but ignored without --headless, so a scripted window run showed an idle level.
        var folder = Path.Combine(Path.GetTempPath(), "kestrel-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "taps.txt");
        File.WriteAllText(script, "0.3 down 900 250\n0.35 up 900 250\n");
        var output = RunWindow(Path.Combine(folder, "swing.png"), Path.Combine(folder, "data"), frames: 60, showcase: false, "--scene", "scenes/swing-course.json", "--input", script, "--trace");
        Assert.Contains("TapUp", output);
        Assert.Contains("Hero hips", output);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_one_error_line_and_exit_1()
    {
        // A file where the picture's folder should be threw in the middle of a frame, printed a stack trace, and
        // the run then said the picture had been written and exited 0.
        var folder = Path.Combine(Path.GetTempPath(), "kestrel-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        using var x = new XServer();
        using var process = Process.Start(x.Game("--frames", "5", "--data-dir", Path.Combine(folder, "data"), "--screenshot", Path.Combine(blocker, "shot.png")))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the window run did not finish");
        var text = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}:\n{text}");
        var errors = text.Split('\n').Where(line => line.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains("could not write the screenshot"), text);
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Screenshot written", text);
        Directory.Delete(folder, recursive: true);
    }

    private static string RunWindow(string screenshot, string dataFolder, int frames, bool showcase = true, params string[] extra)
    {
        var game = typeof(DesktopRunner).Assembly.Location;
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(haveDisplay ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!haveDisplay)
        {
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { game, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataFolder, "--size", $"{Width}x{Height}", "--screenshot", screenshot })
            start.ArgumentList.Add(a);
        foreach (var a in extra)
            start.ArgumentList.Add(a);
        if (showcase)
            start.ArgumentList.Add("--showcase");
        return RunToEnd(start);
    }

    private static string RunToEnd(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not finish in two minutes");
        }
        var text = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, $"the window run exited with {process.ExitCode}:\n{text}");
        return text;
    }
}
