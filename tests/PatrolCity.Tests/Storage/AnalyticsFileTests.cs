/*
 * Checks how analytics hits reach their file, both by direct calls to Append and through an
 * AnalyticsTracker that queues hits and hands them to a worker. The tests make the disk fail by
 * putting a folder where the file belongs, and mend it by deleting that folder. They read the
 * host's captured log from a remembered position, so that earlier messages don't count.
 */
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

        // Each line is slightly longer than its 1000 characters of padding, so the loop writes
        // about three times the bound and forces the file to be turned over.
        for (int i = 0; i < 3 * AnalyticsFile.MAX_FILE_BYTES / pad.Length; i++)
            Assert.True(file.Append($"{{\"hit\":{i},\"pad\":\"{pad}\"}}\n"));

        long current = new FileInfo(file.Path).Length;
        long previous = new FileInfo(file.PreviousPath).Length;
        Assert.InRange(current, 1, AnalyticsFile.MAX_FILE_BYTES);
        // A lower bound of half the limit shows that the file was set aside when well filled, not
        // after a few hits.
        Assert.InRange(previous, AnalyticsFile.MAX_FILE_BYTES / 2, AnalyticsFile.MAX_FILE_BYTES);
        Assert.Equal(["analytics.jsonl", "analytics.previous.jsonl"], Directory.GetFiles(folder.Path, "analytics*").Select(Path.GetFileName).Order());
        // Parse throws on a line cut in two, so this shows that turning over happens between
        // lines.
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
        // Without the recursive flag this throws unless the folder is empty, so it also shows that
        // the failed tries left nothing inside.
        Directory.Delete(file.Path);
        Assert.True(file.Append("{\"hit\":2}\n"));

        var lines = host.Runtime.Log.Captured.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Analytics hits kept for later: ", lines[0]);
        // The count covers every failed try, including the first, which was the one logged.
        Assert.Equal($"Analytics hits written to {file.Path} again after 20000 failed tries.", lines[1]);
    }

    [Fact]
    public void A_dispatch_period_hands_the_hits_to_a_worker_that_writes_them_in_order_and_a_failed_write_keeps_them()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var tracker = new AnalyticsTracker(host.Runtime, new TrackerSettings("UA-1", "App", "com.test", "1", 1, 100));
        tracker.Initialise();
        var file = host.Runtime.Services.Analytics;
        int before = host.Runtime.Log.Captured.Count;
        // Ticks with no time passing, so no new dispatch period falls due and the tracker only
        // takes in what its worker has finished. The limit is in real time because the worker runs
        // on its own thread.
        void TickUntil(string what, Func<bool> done)
        {
            var start = DateTime.UtcNow;
            while (!done())
            {
                Assert.True((DateTime.UtcNow - start).TotalSeconds < 20, "still waiting for " + what);
                Thread.Sleep(1);
                tracker.Tick(0);
            }
        }

        // The disk refuses the first write: the hit goes back to the queue, told in one line.
        Directory.CreateDirectory(file.Path);
        tracker.SendEvent("Test", "first", null, 1);
        tracker.Tick(1.5f);
        // The queue is emptied when the hits are handed over, before the outcome of the write is
        // known.
        Assert.Empty(tracker.Queued);
        TickUntil("the failed write to come back", () => tracker.Queued.Count == 1);
        Directory.Delete(file.Path);

        tracker.SendEvent("Test", "second", null, 2);
        tracker.Tick(1.5f);
        // The first hit is back in the queue when the second is sent, so one period carries both.
        TickUntil("both hits to be written", () => tracker.DispatchedCount == 2);
        // One more on its way to the disk, then a dispatch at once: it waits for the worker, so the order holds.
        tracker.SendEvent("Test", "third", null, 3);
        tracker.Tick(1.5f);
        tracker.SendEvent("Test", "fourth", null, 4);
        tracker.Dispatch();

        // There is no waiting here: Dispatch must have written everything, the worker's hit
        // included, by the time it returns.
        Assert.Equal(4, tracker.DispatchedCount);
        Assert.Equal(["first", "second", "third", "fourth"], File.ReadLines(file.Path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("action").GetString()));
        var lines = host.Runtime.Log.Captured.Skip(before).Select(e => e.Message).ToList();
        // One line for the refusal and one for the recovery; the later successful writes add none.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Analytics hits kept for later: ", lines[0]);
        Assert.StartsWith("Analytics hits written to ", lines[1]);
    }
}
