using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Replays;

/// <summary>
/// Records what a runtime's frames were given: each frame's real time, the input as sampled, and the
/// controls the pointer clicked. A frame goes on the tape when the next one begins (its clicks are known
/// by then), or when the recording stops.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputFrame _pending = new();
    private readonly List<string> _clicks = [];
    private float _pendingSeconds;
    private bool _hasPending;
    private bool _stopped;

    public ReplayRecorder(Runtime runtime)
    {
        _runtime = runtime;
        runtime.InputSampled += OnInputSampled;
        runtime.Ui.Clicked += OnClicked;
    }

    public ReplayTape Tape { get; } = new();

    /// <summary>Stops listening; the frame in progress goes on the tape.</summary>
    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        _runtime.InputSampled -= OnInputSampled;
        _runtime.Ui.Clicked -= OnClicked;
        FlushPending();
    }

    public void Dispose() => Stop();

    private void OnInputSampled(float seconds)
    {
        FlushPending();
        _runtime.Input.CopySample(_pending);
        // The clock takes no longer frame than this, so neither does the tape (a stall while loading can be seconds).
        _pendingSeconds = Math.Clamp(seconds, 0f, Timing.Clock.MAX_FRAME_TIME);
        _hasPending = true;
    }

    private void OnClicked(Selectable control)
    {
        if (_hasPending)
            _clicks.Add(control.Owner.Name);
    }

    private void FlushPending()
    {
        if (!_hasPending)
            return;
        Tape.Add(_pendingSeconds, _pending, _clicks, _runtime.Ui.ScreenWidth, _runtime.Ui.ScreenHeight);
        _clicks.Clear();
        _hasPending = false;
    }
}
