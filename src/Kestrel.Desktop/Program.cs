namespace Kestrel.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        HeadlessOptions options;
        try
        {
            options = HeadlessOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine($"kestrel: {exception.Message} (see --help)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HeadlessOptions.HelpText);
            return 0;
        }
        if (!options.Headless)
            return Window.DesktopRunner.Run(options);
        return HeadlessRunner.Run(options, Console.Out, GameBootstrap.ContentRoot);
    }
}
