using System.Text;

namespace Kestrel.Desktop;

internal static class Program
{
    /// <summary>
    /// The environment variable that points the executable at another content folder than the one beside it: tests run
    /// the game's own executable on a fixture content folder this way.
    /// </summary>
    internal const string ContentVariable = "KESTREL_CONTENT";

    private static int Main(string[] args)
    {
        // Standard output on a full disk or closed by the caller must not crash the game (and skip its saves): the
        // log file keeps every line.
        Console.SetOut(new ForgivingWriter(Console.Out));
        Console.SetError(new ForgivingWriter(Console.Error));
        var content = Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } folder ? Path.GetFullPath(folder) : GameBootstrap.ContentRoot;
        return Run(args, Console.Out, Console.Error, content);
    }

    /// <summary>The whole executable: reads the command line and runs the host it asks for; returns the exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, string contentRoot)
    {
        RunOptions options;
        try
        {
            options = RunOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            errors.WriteLine(RunOptions.Usage(exception.Message));
            return ExitCode.BadFlag;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(RunOptions.HelpText);
            return ExitCode.Success;
        }
        if (options.CheckLevels && !options.Window)
            return Checks.LevelChecker.Run(options, output, contentRoot, errors);
        if (options.Window || options.RecordPath != null)
            return Checks.LevelChecker.InWindow(options, contentRoot, output, errors);
        if (!options.Headless)
            return Window.DesktopRunner.Run(options, contentRoot, errors, options.FixedStep ? new Window.FixedStepWindow() : null);
        return HeadlessRunner.Run(options, output, contentRoot, errors);
    }
}

/// <summary>A console stream that drops what it cannot write instead of throwing (a full disk, a closed descriptor).</summary>
internal sealed class ForgivingWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    // Each override catches on its own: a shared helper taking the write as a delegate would allocate on every line.
    public override void Write(char value)
    {
        try { inner.Write(value); }
        catch (Exception exception) when (Unwritable(exception)) { }
    }

    public override void Write(string? value)
    {
        try { inner.Write(value); }
        catch (Exception exception) when (Unwritable(exception)) { }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        try { inner.Write(buffer, index, count); }
        catch (Exception exception) when (Unwritable(exception)) { }
    }

    public override void WriteLine(string? value)
    {
        try { inner.WriteLine(value); }
        catch (Exception exception) when (Unwritable(exception)) { }
    }

    public override void Flush()
    {
        try { inner.Flush(); }
        catch (Exception exception) when (Unwritable(exception)) { }
    }

    private static bool Unwritable(Exception exception) => exception is IOException or UnauthorizedAccessException;
}
