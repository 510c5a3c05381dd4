namespace PatrolCity.Engine.Rendering;

/// <summary>
/// Keeps frames inside their budget by drawing the 3D view at fewer pixels while they run over, and at more
/// again once they have room: a factor on the quality level's render scale, never below <see cref="MinScale"/>.
/// The stored quality level is not touched. It follows the steady cost, not the spikes: every half second it
/// looks at a high percentile of the last second's frames, so work done on one frame in four (a shadow map,
/// the minimap) or a rare slow frame moves nothing. Over budget lowers the factor a step at once; within
/// budget for a while raises it a step, and a climb that had to be taken back makes the next one wait longer,
/// so the picture does not pump. Frames with a scene load or a hitch far over budget do not count.
/// </summary>
public sealed class AdaptiveResolution
{
    /// <summary>Each change of the factor.</summary>
    public const float STEP = 0.08f;
    /// <summary>Frames looked at (about a second at 60 fps).</summary>
    public const int WINDOW = 60;
    /// <summary>Frames between two looks; after a change, frames at the new factor before the next look.</summary>
    public const int DECIDE_EVERY = 30;
    /// <summary>Share of the frames that must fit: the slowest 30% are spikes, not the steady cost.</summary>
    public const float PERCENTILE = 0.7f;
    /// <summary>The percentile frame longer than this share of the budget lowers the factor.</summary>
    public const float DROP_SHARE = 1.05f;
    /// <summary>Within this share of the budget (a capped frame is the budget plus the limiter's jitter) counts as room.</summary>
    public const float ROOM_SHARE = 1.03f;
    /// <summary>Looks in a row with room before the factor climbs (two seconds).</summary>
    public const int CLIMB_LOOKS = 4;
    /// <summary>A frame over this many budgets is a hitch (a load, a collection), not the steady cost.</summary>
    public const float HITCH_BUDGETS = 4f;
    private const int MAX_BACKOFF = 8;

    private readonly float[] _frames = new float[WINDOW];
    private readonly float[] _sorted = new float[WINDOW];
    private int _count, _next, _sinceLook, _roomLooks, _backoff = 1;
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
        _frames[_next] = frameSeconds / budgetSeconds;
        _next = (_next + 1) % WINDOW;
        _count = Math.Min(WINDOW, _count + 1);
        if (++_sinceLook < DECIDE_EVERY)
            return Scale;
        _sinceLook = 0;
        float steady = Percentile();
        if (steady > DROP_SHARE)
            Lower();
        else if (steady <= ROOM_SHARE && ++_roomLooks >= CLIMB_LOOKS * _backoff)
            Raise();
        else if (steady > ROOM_SHARE)
            _roomLooks = 0;
        if (_roomLooks >= CLIMB_LOOKS * MAX_BACKOFF)
        {
            // Long steady at the top: the last climb held, so a later one may come sooner.
            _backoff = 1;
            _climbed = false;
        }
        return Scale;
    }

    private void Lower()
    {
        _roomLooks = 0;
        if (Scale <= MinScale)
            return;
        Scale = MathF.Max(MinScale, Scale - STEP);
        // A climb that did not hold: wait longer before the next one.
        if (_climbed)
            _backoff = Math.Min(MAX_BACKOFF, _backoff * 2);
        _climbed = false;
        Forget();
    }

    private void Raise()
    {
        if (Scale >= 1f)
            return;
        Scale = MathF.Min(1f, Scale + STEP);
        _roomLooks = 0;
        _climbed = true;
        Forget();
    }

    /// <summary>Frames drawn at the old factor say nothing about the new one.</summary>
    private void Forget()
    {
        _count = 0;
        _next = 0;
    }

    /// <summary>The <see cref="PERCENTILE"/> frame of those kept, in budgets.</summary>
    private float Percentile()
    {
        Array.Copy(_frames, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int at = Math.Clamp((int)MathF.Ceiling(_count * PERCENTILE) - 1, 0, _count - 1);
        return _sorted[at];
    }
}
