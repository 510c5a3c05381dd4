/*
 * Checks that shutting down survives a disk that refuses writes. The failures come from a stream
 * that throws on write and flush, a step that throws, or a folder standing at the save path. Each
 * test then asserts that the closing call returned and that the error can still be found through
 * the log's own record, which does not depend on the failing stream.
 */
using PatrolCity.Engine.Diagnostics;
using Xunit;

namespace PatrolCity.Tests.Storage;

public sealed class ShutdownTests
{
    /// <summary>A disk that has no room left: every write and flush fails as a full disk does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both overloads of Write throw because a writer may call either; one left out would
        /// quietly store the bytes in memory.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Fact]
    public void Closing_a_log_on_a_full_disk_reports_and_goes_on()
    {
        var log = new Log { Capture = true, WriteToConsole = false };
        log.WriteTo(new FullDisk());
        log.Error("a line the disk refuses");

        log.Close();

        Assert.True(log.Contains(LogLevel.Error, "a line the disk refuses"));
    }

    [Fact]
    public void Every_shutdown_step_runs_even_when_one_fails()
    {
        var log = new Log { Capture = true, WriteToConsole = false };
        var steps = new ShutdownSteps(log);
        var ran = new List<string>();

        // The failing step goes first, so the entry in ran proves that Run caught the exception
        // and carried on.
        steps.Run("save", () => throw new IOException("No space left on device"));
        steps.Run("close the log", () => ran.Add("close the log"));

        Assert.Equal(["save"], steps.Failed);
        Assert.Equal(["close the log"], ran);
        Assert.True(log.Contains(LogLevel.Error, "Shutdown step 'save' failed"));
    }

    [Fact]
    public void Quitting_a_drive_on_a_full_disk_ends_normally()
    {
        using var folder = new TempFolder();
        var drive = new PatrolCity.Tests.Driving.DrivingHost(folder.Path);
        var log = drive.Game.Host.Runtime.Log;
        drive.Game.Host.ExpectError("could not be saved");
        log.WriteTo(new FullDisk());
        // The odometer's save on quit fails too: a folder stands where the save file goes.
        string save = drive.Game.SavePath;
        // CreateDirectory throws if a file already has that name, so the save goes first;
        // File.Delete is silent when there is none.
        File.Delete(save);
        Directory.CreateDirectory(save);

        drive.Dispose();

        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
    }
}
