using PatrolCity.Desktop;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Storage;

var (line, error) = CommandLine.Parse(args);
if (line is null)
{
    Console.Error.WriteLine($"PatrolCity: {error}");
    Console.Error.WriteLine(CommandLine.USAGE);
    return 2;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.USAGE);
    return 0;
}

string dataDir = line.DataDir ?? DataFolder.DefaultPath();
return line.Headless ? RunHeadless(line, dataDir) : WindowRun.Run(line, dataDir);

static int RunHeadless(CommandLine line, string dataDir)
{
    const int DEFAULT_HEADLESS_FRAMES = 600;
    using var host = new HeadlessHost(dataDir, line.Seed, captureLog: false, echoLog: true, strict: false);
    host.Runtime.Log.OpenFile(host.Runtime.Data.Combine("patrolcity.log"));
    line.Boot(host.Runtime);
    host.RunFrames(line.Frames > 0 ? line.Frames : DEFAULT_HEADLESS_FRAMES);
    if (line.Screenshot is not null)
        host.Runtime.Log.Warning("--screenshot needs a window; none is written in headless mode.");
    Console.WriteLine(host.Stats.Line());
    return 0;
}
