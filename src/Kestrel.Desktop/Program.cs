namespace Kestrel.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Kestrel: the window is not built yet; only the headless host runs.");
        return 0;
    }
}
