namespace PatrolCity.Engine.Rendering;

/// <summary>
/// Keeps frames inside their budget by drawing the 3D view at fewer pixels while they run over, and at more
/// again once they have room: a factor on the quality level's render scale, never below <see cref="MinScale"/>.
/// The stored quality level is not touched. It drops quickly (a few slow frames among the last ones, so a
/// cost every other frame counts as much as a steady one) and climbs slowly (a long run of quick ones), and
/// waits longer before climbing again after a climb that had to be taken back, so the picture does not pump.
/// Frames with a scene load or a hitch far over budget do not count.
/// </summary>
public sealed class AdaptiveResolution
{
    /// <summary>Each change of the factor.</summary>
    public const float STEP = 0.08f;
    /// <summary>Frames over budget within <see cref="SLOW_WINDOW"/> frames that lower the factor (one in twenty).</summary>
    public const int SLOW_FRAMES = 3;
    public const int SLOW_WINDOW = 60;
    /// <summary>Frames inside budget in a row before the factor climbs.</summary>
    public const int QUICK_RUN = 180;
    /// <summary>A frame over this many budgets is a hitch (a load, a collection), not the steady cost.</summary>
    public const float HITCH_BUDGETS = 4f;
    /// <summary>Over budget means longer than this share of it (the frame limiter's own jitter stays inside).</summary>
    public const float OVER_SHARE = 1.03f;
    private const int MAX_BACKOFF = 8;

    private int _slow, _seen, _quick, _backoff = 1;
    private bool _climbed;

    public AdaptiveResolution(float minScale) => MinScale = Math.Clamp(minScale, 0.3f, 1f);

    /// <summary>The lowest factor it goes to.</summary>
    public float MinScale { get; }

    /// <summary>The factor on the render scale now (MinScale..1).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Takes one frame's length against its budget (both seconds); returns the factor for the next frame.</summary>
    public float Observe(float frameSeconds, float budgetSeconds)
    {
        if (budgetSeconds <= 0f || frameSeconds > budgetSeconds * HITCH_BUDGETS)
            return Scale;
        if (++_seen > SLOW_WINDOW)
        {
            _seen = 1;
            _slow = 0;
        }
        if (frameSeconds > budgetSeconds * OVER_SHARE)
        {
            _quick = 0;
            if (++_slow >= SLOW_FRAMES && Scale > MinScale)
            {
                Scale = MathF.Max(MinScale, Scale - STEP);
                _slow = 0;
                _seen = 0;
                // A climb that did not hold: wait longer before the next one.
                if (_climbed)
                    _backoff = Math.Min(MAX_BACKOFF, _backoff * 2);
                _climbed = false;
            }
            return Scale;
        }
        if (++_quick >= QUICK_RUN * _backoff && Scale < 1f)
        {
            Scale = MathF.Min(1f, Scale + STEP);
            _quick = 0;
            _climbed = true;
        }
        else if (_quick >= QUICK_RUN * MAX_BACKOFF)
        {
            // Long steady: the last climb held, so the next may come sooner.
            _backoff = 1;
            _climbed = false;
        }
        return Scale;
    }
}
