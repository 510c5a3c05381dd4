namespace PatrolCity.Desktop;

/// <summary>Runs the game in a window.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine line, string dataDir)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return 1;
    }
}
