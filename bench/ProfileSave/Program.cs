using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Scenes;

// The cost of one profile save: while the car keeps beating its speed record, every frame saves the
// whole profile. main_thread_* is what the frame pays (making the JSON and handing it to the save
// writer); median_us, p95_us and max_us are the whole save until it is on disk (the writer's atomic
// write with its flush), as the synchronous save cost before the writer existed. A last burst of saves
// with no wait between them shows the coalescing: writes counts the files the writer actually wrote.
// Run with: dotnet run -c Release --project bench/ProfileSave [-- saves]
int saves = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
using var host = new HeadlessHost();
GameBoot.Start(host.Runtime);
host.RunFrame();
var profile = Tamsel.Instance!.PlayerData;
var writer = host.Runtime.Saves;
for (int i = 0; i < 50; i++)
{
    profile.MaxSpeed = i;
    writer.Flush();
}

var mainThread = new double[saves];
var whole = new double[saves];
for (int i = 0; i < saves; i++)
{
    long start = Stopwatch.GetTimestamp();
    profile.MaxSpeed = 100 + i;
    mainThread[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    writer.Flush();
    whole[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
}

int writes = 0;
writer.Written += _ => Interlocked.Increment(ref writes);
for (int i = 0; i < saves; i++)
    profile.MaxSpeed = 100_000 + i;
writer.Flush();

Array.Sort(mainThread);
Array.Sort(whole);
double median = whole[saves / 2], p95 = whole[(int)(saves * 0.95)], max = whole[^1];
double mainMedian = mainThread[saves / 2], mainP95 = mainThread[(int)(saves * 0.95)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"profile save: saves={saves} median_us={median:0.0} p95_us={p95:0.0} max_us={max:0.0} frame_budget_share_at_60fps={mainMedian / 16666.7 * 100:0.00}% " +
    $"main_thread_median_us={mainMedian:0.0} main_thread_p95_us={mainP95:0.0} burst_saves={saves} burst_writes={writes}"));
