using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;
using PatrolCity.Replays;

namespace PatrolCity.Desktop;

/// <summary>
/// When something goes wrong, the drive that led there is kept beside the log as
/// <see cref="DriveRecorder.REPORT_FILE"/>: an error line, or the game ending on an exception.
/// </summary>
public static class ErrorReports
{
    public static void Watch(Runtime runtime, DataFolder folder) =>
        runtime.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Error)
                Keep(runtime, folder);
        });

    public static void Keep(Runtime runtime, DataFolder folder)
    {
        if (runtime.Instances.Get<DriveRecorder>() is { } recorder && recorder.WriteReport(folder.Path))
            runtime.Log.Info($"The drive so far is kept as {DriveRecorder.REPORT_FILE} beside the log.");
    }
}
