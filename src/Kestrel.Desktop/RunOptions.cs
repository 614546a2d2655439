using System.Globalization;
using Kestrel.Engine.Diagnostics;
using SDKIntegration;

namespace Kestrel.Desktop;

/// <summary>What the executable was asked to do on its command line, for either host (the window or headless).</summary>
public sealed class RunOptions
{
    /// <summary>The fixed frame step when <c>--dt</c> is not given.</summary>
    public const float DefaultDeltaTime = 1f / 60f;

    /// <summary>How many frames a headless run lasts when <c>--frames</c> is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>The virtual screen width when <c>--size</c> is not given.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>The virtual screen height when <c>--size</c> is not given.</summary>
    public const int DefaultHeight = 720;

    /// <summary>The shortest frame step <c>--dt</c> takes; below it a run's clock and physics stop meaning anything.</summary>
    public const float MinimumDeltaTime = 1e-4f;

    /// <summary>The longest frame step <c>--dt</c> takes.</summary>
    public const float MaximumDeltaTime = 1f;

    /// <summary>The largest side <c>--size</c> takes, and the largest window side kept between runs.</summary>
    public const int MaximumSide = 16384;

    /// <summary>The frames the drawing benchmark runs untimed before it starts timing.</summary>
    public const int BenchWarmUpFrames = 30;

    /// <summary>Run without a window, on a fixed frame step.</summary>
    public bool Headless { get; private set; }

    /// <summary>The build index of the scene to start in; null when a scene file or nothing was given (see <see cref="SceneFile"/>).</summary>
    public int? SceneIndex { get; private set; }

    /// <summary>The scene file to start in, as written (matched against the content's scene lists, never opened as a path); null for none.</summary>
    public string? SceneFile { get; private set; }

    /// <summary>Run the built-in showcase scene (every shape, effect and interface element) instead of the content's scenes.</summary>
    public bool Showcase { get; private set; }

    /// <summary>The number of cubes of the drawing benchmark to run in a window instead of the content's scenes; null for none.</summary>
    public int? BenchShapes { get; private set; }

    /// <summary>Draw every shape with its own call instead of instancing (to compare the two).</summary>
    public bool NoInstancing { get; private set; }

    /// <summary>A window run on fixed 1/60 s frames paced to real time, its script fed by the frame count, as a headless run steps.</summary>
    public bool FixedStep { get; private set; }

    /// <summary>The frame count asked for; null means until the window closes (see <see cref="FrameLimit"/>).</summary>
    public int? Frames { get; private set; }

    /// <summary>Seconds per frame in a headless run.</summary>
    public float DeltaTime { get; private set; } = DefaultDeltaTime;

    /// <summary>The pointer script to play, as given; null for none.</summary>
    public string? InputPath { get; private set; }

    /// <summary>Width of the virtual screen in pixels.</summary>
    public int Width { get; private set; } = DefaultWidth;

    /// <summary>Height of the virtual screen in pixels.</summary>
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>The data folder override, as given; null for the usual per-user folder.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>The seed for the game's random numbers; null to pick one.</summary>
    public int? Seed { get; private set; }

    /// <summary>The PNG file a window run writes its last frame to before exiting; null for none.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Print a line for every level event and input event of the run.</summary>
    public bool Trace { get; private set; }

    /// <summary>How the local stand-in for the publisher's layer answers advertisement requests.</summary>
    public StandInAdMode AdMode { get; private set; } = StandInAdMode.Overlay;

    /// <summary>Play every game scene but the boot scene (or only <see cref="SceneIndex"/>) the way a player reaches it, and report.</summary>
    public bool CheckLevels { get; private set; }

    /// <summary>The script file a window run writes the pointer's doings to; null for none.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>With <see cref="CheckLevels"/>: show the checker's run of one scene in a window.</summary>
    public bool Window { get; private set; }

    /// <summary>Print <see cref="HelpText"/> and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// How many frames to run before exiting: <see cref="Frames"/> if given, else
    /// <see cref="DefaultHeadlessFrames"/> when headless, else null (until the window closes).
    /// </summary>
    public int? FrameLimit => Frames ?? (Headless ? DefaultHeadlessFrames : null);

    /// <summary>One line per flag, for <c>--help</c> and for usage errors.</summary>
    public static string HelpText { get; } = string.Join(Environment.NewLine,
        "usage: kestrel [options]",
        "  --headless          run without a window, on a fixed frame step",
        "  --scene <index|file> start in the scene with this build index, or in this scene file of the build list or",
        "                      the development extras of content/scenes.json, e.g. scenes/swing-course.json (default:",
        "                      build index 0, the boot scene, which loads the player's stored level)",
        "  --frames <n>        stop after n frames (default: until the window closes; 600 when headless)",
        "  --dt <seconds>      seconds per frame when headless, 0.0001 to 1 (default: 1/60)",
        "  --input <file>      play the pointer script in this file",
        "  --size <W>x<H>      virtual screen (and first window) size in pixels, each side 1 to 16384 (default: 1280x720)",
        "  --data-dir <folder> keep settings and saves in this folder instead of the per-user one",
        "  --seed <int>        seed the game's random numbers, for a repeatable run",
        "  --screenshot <file> in a window, with a frame count: write the last frame to this PNG file, then exit",
        "  --trace             print a line for every level event and input event",
        "  --showcase          run the built-in showcase scene (every shape, effect and interface element)",
        "  --bench <shapes>    in a window, with a frame count above 30: run the drawing benchmark with this many cubes and print its figures",
        "  --no-instancing     in a window: draw every shape with its own call (to compare with instancing)",
        "  --fixed-step        in a window: step fixed 1/60 s frames, paced to real time, and play the pointer script by",
        "                      frame count, so a run and its screenshot repeat a headless run of the same flags",
        "  --check-levels      play every game scene but the boot scene as a player reaches it (fresh data folder, seed 1,",
        "                      no advertisements, its script content/checks/<scene file name>.txt), then the playthrough",
        "                      content/checks/playthrough.txt; one line per scene; exit 0 when all were won, 4 otherwise;",
        "                      a scene index given checks that scene only, an input file given is played instead of its script",
        "  --window            with the level check of one scene: show that run in a window on the checker's fixed frames",
        "  --record <file>     in a window with the level check's set-up for the scene index given (without one: a",
        "                      playthrough from the boot scene), write what the pointer did to this script file when the",
        "                      level ends or the window closes; the window keeps its first size and cannot be resized",
        "  --ads <mode>        stand-in advertisements: earn (every reward at once), refuse (every reward), never (none loads); default: an overlay with a countdown",
        "  --help, -h          show this help and exit");

    /// <summary>
    /// Reads the command line. Throws <see cref="ArgumentException"/> with a one-line message naming the
    /// flag for an unknown flag, a missing value, a bad value or a flag given twice (<see cref="Usage"/> words it for the console).
    /// </summary>
    public static RunOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            // "-h" and "--help" are one flag; saying both is not worth an error.
            if (flag is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            if (!flag.StartsWith('-'))
                throw new ArgumentException($"unexpected argument {Quote.Text(flag)}; every option starts with --");
            if (!IsKnown(flag))
                throw new ArgumentException($"unknown flag {Quote.Text(flag)}");
            // Repeating a flag is almost always a script edited in two places; guessing which one wins hides that.
            if (!seen.Add(flag))
                throw new ArgumentException($"{flag} is given more than once");

            if (flag == "--headless")
            {
                options.Headless = true;
                continue;
            }
            if (flag == "--trace")
            {
                options.Trace = true;
                continue;
            }
            if (flag == "--showcase")
            {
                options.Showcase = true;
                continue;
            }
            if (flag == "--no-instancing")
            {
                options.NoInstancing = true;
                continue;
            }
            if (flag == "--fixed-step")
            {
                options.FixedStep = true;
                continue;
            }
            if (flag == "--check-levels")
            {
                options.CheckLevels = true;
                continue;
            }
            if (flag == "--window")
            {
                options.Window = true;
                continue;
            }

            var value = TakeValue(args, ref i, flag);
            switch (flag)
            {
                case "--scene":
                    // A number is a build index; a file is told apart by its suffix, so "--scene two" is still a typo.
                    if (value.EndsWith(".json", StringComparison.Ordinal))
                        options.SceneFile = value;
                    else
                        options.SceneIndex = ParseInt(flag, value, minimum: 0, maximum: int.MaxValue, "a build index of 0 or more, or a scene file such as scenes/demo.json");
                    break;
                case "--bench":
                    options.BenchShapes = ParseInt(flag, value, minimum: 1, maximum: 1_000_000, "a number of cubes from 1 to 1000000");
                    break;
                case "--frames":
                    options.Frames = ParseInt(flag, value, minimum: 1, maximum: int.MaxValue, "a frame count of 1 or more");
                    break;
                case "--dt":
                    options.DeltaTime = ParseSeconds(flag, value);
                    break;
                case "--input":
                    options.InputPath = value;
                    break;
                case "--size":
                    (options.Width, options.Height) = ParseSize(flag, value);
                    break;
                case "--data-dir":
                    options.DataDirectory = value;
                    break;
                case "--seed":
                    options.Seed = ParseInt(flag, value, minimum: int.MinValue, maximum: int.MaxValue, "a whole number");
                    break;
                case "--screenshot":
                    options.ScreenshotPath = value;
                    break;
                case "--record":
                    options.RecordPath = value;
                    break;
                case "--ads":
                    options.AdMode = value switch
                    {
                        "earn" => StandInAdMode.EarnEveryReward,
                        "refuse" => StandInAdMode.RefuseEveryReward,
                        "never" => StandInAdMode.NeverLoad,
                        _ => throw new ArgumentException($"{flag}: expected earn, refuse or never, got {Quote.Text(value)}"),
                    };
                    break;
            }
        }
        // Only a window has pixels to capture, and without a frame count the picture would never be taken.
        if (options.ScreenshotPath != null && options.Headless)
            throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless");
        if (options.ScreenshotPath != null && options.Frames == null)
            throw new ArgumentException("--screenshot needs --frames <n>, the frame to capture");
        if (options.FixedStep && options.Headless)
            throw new ArgumentException("--fixed-step is for a window; a headless run steps fixed frames already");
        // The benchmark times drawing, so it needs a window and an end.
        if (options.BenchShapes != null && options.Headless)
            throw new ArgumentException("--bench needs a window; it cannot be used with --headless");
        if (options.BenchShapes != null && options.Frames == null)
            throw new ArgumentException("--bench needs --frames <n>, the frames to time");
        // With no frame left to time, the benchmark ran and printed nothing at all.
        if (options.BenchShapes != null && options.Frames <= BenchWarmUpFrames)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"--bench needs --frames above {BenchWarmUpFrames}: the first {BenchWarmUpFrames} frames warm up untimed"));
        CheckChecker(options);
        int builtIn = (options.Showcase ? 1 : 0) + (options.BenchShapes != null ? 1 : 0) + (options.SceneFile != null || options.SceneIndex != null ? 1 : 0);
        if (builtIn > 1)
            throw new ArgumentException("--scene, --showcase and --bench each choose what runs; give only one of them");
        return options;
    }

    // The checker and the recorder each fix the run's set-up themselves; the flags that would change it are refused.
    private static void CheckChecker(RunOptions options)
    {
        if (options.CheckLevels && options.RecordPath != null)
            throw new ArgumentException("--check-levels and --record cannot be used together");
        if (options.Window && !options.CheckLevels)
            throw new ArgumentException("--window goes with --check-levels --scene <index>");
        if (options.CheckLevels || options.RecordPath != null)
        {
            string name = options.CheckLevels ? "--check-levels" : "--record";
            if (options.SceneFile != null)
                throw new ArgumentException($"{name}: --scene takes a build index here");
            if (options.Headless && options.RecordPath != null)
                throw new ArgumentException("--record needs a window; it cannot be used with --headless");
            if (options.Showcase || options.BenchShapes != null)
                throw new ArgumentException($"{name} cannot be used with --showcase or --bench");
            if (options.DataDirectory != null || options.Seed != null || options.DeltaTime != DefaultDeltaTime)
                throw new ArgumentException($"{name} sets its own data folder, seed and frame step; --data-dir, --seed and --dt cannot be used with it");
        }
        if (options.CheckLevels)
        {
            if (options.InputPath != null && options.SceneIndex == null)
                throw new ArgumentException("--check-levels: --input needs --scene <index>, the scene it plays");
            if (options.Window && options.SceneIndex == null)
                throw new ArgumentException("--check-levels --window needs --scene <index>, the scene to show");
            if (!options.Window && (options.ScreenshotPath != null || options.Frames != null))
                throw new ArgumentException("--check-levels: --screenshot and --frames go with --window");
        }
        if (options.RecordPath != null && options.InputPath != null)
            throw new ArgumentException("--record takes the real pointer; it cannot play --input");
    }

    /// <summary>How a command-line problem is printed: one line, with the pointer to the help once.</summary>
    public static string Usage(string problem) => $"kestrel: {problem} (see --help)";

    private static bool IsKnown(string flag) => flag is "--headless" or "--scene" or "--frames" or "--dt"
        or "--input" or "--size" or "--data-dir" or "--seed" or "--trace" or "--ads" or "--screenshot"
        or "--showcase" or "--bench" or "--no-instancing" or "--check-levels" or "--window" or "--record" or "--fixed-step";

    private static string TakeValue(string[] args, ref int i, string flag)
    {
        // A following flag means the value was forgotten; "--seed -5" is still a value.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{flag} needs a value");
        var value = args[++i];
        if (string.IsNullOrWhiteSpace(value))
            throw new ArgumentException($"{flag} needs a value, got an empty one");
        return value;
    }

    private static int ParseInt(string flag, string value, int minimum, int maximum, string expected)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var result) || result < minimum || result > maximum)
            throw new ArgumentException($"{flag}: expected {expected}, got {Quote.Text(value)}");
        return result;
    }

    private static float ParseSeconds(string flag, string value)
    {
        // A step of 1e-45 never lets a physics step fall due, and one of 1e30 is cut to the clock's limit anyway.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds < MinimumDeltaTime || seconds > MaximumDeltaTime)
            throw new ArgumentException($"{flag}: expected seconds from 0.0001 to 1, got {Quote.Text(value)}");
        return seconds;
    }

    private static (int Width, int Height) ParseSize(string flag, string value)
    {
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0 && width <= MaximumSide && height <= MaximumSide)
            return (width, height);
        // The native window layer aborts the process on a window too big for the display server.
        throw new ArgumentException($"{flag}: expected <width>x<height> in whole pixels from 1 to {MaximumSide}, such as 1280x720, got {Quote.Text(value)}");
    }
}
