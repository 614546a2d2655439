namespace Kestrel.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error, GameBootstrap.ContentRoot);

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
        if (!options.Headless)
            return Window.DesktopRunner.Run(options, contentRoot, errors);
        return HeadlessRunner.Run(options, output, contentRoot, errors);
    }
}
