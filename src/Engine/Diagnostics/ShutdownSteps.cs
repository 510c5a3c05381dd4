namespace PatrolCity.Engine.Diagnostics;

/// <summary>
/// Runs the steps of a shutdown one after another so that a failing step (a full disk refusing the
/// last save or the log's last lines) is reported and the next steps still run: a normal quit ends
/// with status 0 whatever the disk does.
/// </summary>
public sealed class ShutdownSteps(Log log)
{
    /// <summary>Steps that failed, by name.</summary>
    public List<string> Failed { get; } = [];

    /// <summary>Runs <paramref name="step"/>; a failure is reported under <paramref name="name"/> and absorbed.</summary>
    public void Run(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // Deliberately every exception: nothing may stop the remaining steps.
            Failed.Add(name);
            Report($"Shutdown step '{name}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Report(string message)
    {
        try
        {
            log.Error(message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The log itself is failing; standard error is all that is left, and it may fail too.
            try
            {
                Console.Error.WriteLine($"[ERROR] {message}");
            }
            catch (IOException)
            {
                // Nothing left to report to.
            }
        }
    }
}
