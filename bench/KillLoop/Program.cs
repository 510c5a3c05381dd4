using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

// Kills the game with SIGKILL at random moments while it drives and saves, then reads the profile back.
// Each run starts the headless game on the same data folder (a player's, carried from run to run) in the
// driving scene with the scripted drive (and now and then a collectible or an empty tank), with every
// profile save printed with its time (--journal-saves); it is killed 0.3 to 6 s after its start
// (loading the city takes one or two of them). The profile on disk must then parse, and must be one of
// the saves handed over no earlier than the last save made more than 100 ms before the kill: nothing
// saved longer ago than that may be lost. The other stored JSON files must parse as well.
// Run by hand: bench/KillLoop/run.sh [runs] [seed]   (not in CI: 200 runs take about a quarter of an hour)
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: KillLoop GAME_BINARY [runs] [seed]");
    return 2;
}
string game = args[0];
int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
var random = new Random(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 14);
const double SAFE_MS = 100;
const int KILL_AFTER_MIN_MS = 300;
const int KILL_AFTER_MAX_MS = 6000;
string folder = Path.Combine(Path.GetTempPath(), "patrolcity-killloop-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
string save = Path.Combine(folder, "uqwezkjsadkeasdklar.json");

int unparsable = 0, lost = 0, withSaves = 0, checkedRuns = 0, exitedEarly = 0;
long totalSaves = 0;
for (int run = 0; run < runs; run++)
{
    var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in new[] { "--headless", "--frames", "100000000", "--data-dir", folder, "--start-scene", "Game", "--autodrive", "--journal-saves" })
        start.ArgumentList.Add(a);
    int extra = random.Next(4);
    if (extra == 1)
        start.ArgumentList.Add("--to-collectible");
    else if (extra == 2)
        start.ArgumentList.Add("--empty-tank");
    var saves = new List<(long t, byte[] bytes)>();
    using var process = Process.Start(start)!;
    process.OutputDataReceived += (_, e) =>
    {
        // The last line of a killed run may be cut short: it was being printed at the kill, so it is
        // too recent to be checked anyway.
        if (e.Data is not { } line || !line.StartsWith("save t=", StringComparison.Ordinal))
            return;
        int space = line.IndexOf(' ', 7);
        var bytes = new byte[line.Length];
        if (space < 0 || !long.TryParse(line.AsSpan(7, space - 7), CultureInfo.InvariantCulture, out long t)
            || !Convert.TryFromBase64String(line[(space + 1)..], bytes, out int length))
            return;
        lock (saves)
            saves.Add((t, bytes[..length]));
    };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    Thread.Sleep(KILL_AFTER_MIN_MS + random.Next(KILL_AFTER_MAX_MS - KILL_AFTER_MIN_MS));
    long killedAt = Stopwatch.GetTimestamp();
    if (process.HasExited)
        exitedEarly++;
    else
        process.Kill(); // SIGKILL
    process.WaitForExit();

    // The other stored files (preferences, settings, bindings) are written the same way: each must parse too.
    foreach (string other in Directory.GetFiles(folder, "*.json").Where(f => f != save))
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(other));
        }
        catch (JsonException e)
        {
            unparsable++;
            Console.WriteLine($"run {run}: {Path.GetFileName(other)} does not parse: {e.Message}");
        }
    }
    List<(long t, byte[] bytes)> journal;
    lock (saves)
        journal = [.. saves];
    totalSaves += journal.Count;
    if (!File.Exists(save))
    {
        if (journal.Count > 0 && journal.Any(s => Stopwatch.GetElapsedTime(s.t, killedAt).TotalMilliseconds > SAFE_MS))
            lost++;
        continue;
    }
    byte[] onDisk = File.ReadAllBytes(save);
    try
    {
        using var doc = JsonDocument.Parse(onDisk);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("_money", out _))
            throw new JsonException("not a profile");
    }
    catch (JsonException e)
    {
        unparsable++;
        Console.WriteLine($"run {run}: the profile does not parse: {e.Message}");
        continue;
    }
    if (journal.Count == 0)
        continue;
    withSaves++;
    int safe = journal.FindLastIndex(s => Stopwatch.GetElapsedTime(s.t, killedAt).TotalMilliseconds > SAFE_MS);
    if (safe < 0)
        continue;
    checkedRuns++;
    bool kept = false;
    for (int i = safe; i < journal.Count && !kept; i++)
        kept = journal[i].bytes.AsSpan().SequenceEqual(onDisk);
    if (!kept)
    {
        lost++;
        Console.WriteLine($"run {run}: a save made {Stopwatch.GetElapsedTime(journal[safe].t, killedAt).TotalMilliseconds:0} ms before the kill is lost; on disk: {Encoding.UTF8.GetString(onDisk).Trim()}");
    }
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"kill loop: runs={runs} killed={runs - exitedEarly} runs_with_saves={withSaves} runs_checked_against_saves_older_than_{SAFE_MS}ms={checkedRuns} saves={totalSaves} unparsable={unparsable} lost={lost}"));
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
    // Litter in the temporary folder is harmless.
}
return unparsable == 0 && lost == 0 ? 0 : 1;
