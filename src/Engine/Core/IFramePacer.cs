namespace PatrolCity.Engine.Core;

/// <summary>
/// Decides which game frames a display frame runs, instead of the real time passed (a replay being
/// watched: its recorded frames, faster, slower or held). Hosts ask it when <see cref="Runtime.Pacer"/> is set.
/// </summary>
public interface IFramePacer
{
    /// <summary>The real keyboard, mouse and pad, for the watcher's own keys (the game reads the recording).</summary>
    Input.IInputSource? Device { set; }

    /// <summary>How many game frames to run for a display frame of <paramref name="realSeconds"/>; 0 holds the picture.</summary>
    int FramesFor(float realSeconds);

    /// <summary>Sets up the next game frame's input and returns the real time it ran for.</summary>
    float NextFrame();

    /// <summary>Just before the picture is drawn: the watcher's camera and overlay.</summary>
    void BeforeDraw(float realSeconds);

    /// <summary>Just after: puts back what the game itself owns.</summary>
    void AfterDraw();
}
