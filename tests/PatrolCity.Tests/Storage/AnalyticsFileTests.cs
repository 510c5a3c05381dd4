using System.Text.Json;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Services;
using Xunit;

namespace PatrolCity.Tests.Storage;

/// <summary>The analytics file: bounded, and quiet in the log while the disk refuses it.</summary>
public sealed class AnalyticsFileTests
{
    [Fact]
    public void The_analytics_file_is_bounded_and_keeps_whole_lines_of_the_newest_hits()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var file = host.Runtime.Services.Analytics;
        string pad = new('x', 1000);

        for (int i = 0; i < 3 * AnalyticsFile.MAX_FILE_BYTES / pad.Length; i++)
            Assert.True(file.Append($"{{\"hit\":{i},\"pad\":\"{pad}\"}}\n"));

        long current = new FileInfo(file.Path).Length;
        long previous = new FileInfo(file.PreviousPath).Length;
        Assert.InRange(current, 1, AnalyticsFile.MAX_FILE_BYTES);
        Assert.InRange(previous, AnalyticsFile.MAX_FILE_BYTES / 2, AnalyticsFile.MAX_FILE_BYTES);
        Assert.Equal(["analytics.jsonl", "analytics.previous.jsonl"], Directory.GetFiles(folder.Path, "analytics*").Select(Path.GetFileName).Order());
        foreach (string kept in File.ReadLines(file.PreviousPath).Concat(File.ReadLines(file.Path)))
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(kept).RootElement.ValueKind);
    }

    [Fact]
    public void Analytics_writes_failing_on_and_on_log_one_line_then_the_recovery()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var file = host.Runtime.Services.Analytics;
        Directory.CreateDirectory(file.Path); // A folder in the file's place: every write fails, as on a full disk.
        int before = host.Runtime.Log.Captured.Count;

        for (int i = 0; i < 20_000; i++)
            Assert.False(file.Append("{\"hit\":1}\n"));
        Directory.Delete(file.Path);
        Assert.True(file.Append("{\"hit\":2}\n"));

        var lines = host.Runtime.Log.Captured.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Analytics hits kept for later: ", lines[0]);
        Assert.Equal($"Analytics hits written to {file.Path} again after 20000 failed tries.", lines[1]);
    }
}
