using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;

// The cost of one profile save: while the car keeps beating its speed record, every frame saves the
// whole profile. Run with: dotnet run -c Release --project bench/ProfileSave [-- saves]
int saves = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
using var host = new HeadlessHost();
GameBoot.Start(host.Runtime);
host.RunFrame();
var profile = Tamsel.Instance!.PlayerData;
for (int i = 0; i < 50; i++)
    profile.MaxSpeed = i;

var samples = new double[saves];
for (int i = 0; i < saves; i++)
{
    long start = Stopwatch.GetTimestamp();
    profile.MaxSpeed = 100 + i;
    samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
}
Array.Sort(samples);
double median = samples[saves / 2], p95 = samples[(int)(saves * 0.95)], max = samples[^1];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"profile save: saves={saves} median_us={median:0.0} p95_us={p95:0.0} max_us={max:0.0} frame_budget_share_at_60fps={median / 16666.7 * 100:0.00}%"));
