using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>What a traffic light shows.</summary>
public enum SignalState
{
    Red,
    Amber,
    Green,
}

/// <summary>
/// Runs the phases of the city's traffic lights on the scene clock: east-west and north-south traffic of a
/// crossing take turns (green, amber, then a moment of red both ways). Every other crossing runs half a cycle
/// later, so the lights along an avenue do not all change at once. The lamps are lit through shared materials:
/// one per phase group, direction and colour.
/// </summary>
public sealed class TrafficSignals : Component
{
    public const float GREEN_SECONDS = 12f;
    public const float AMBER_SECONDS = 3f;
    public const float ALL_RED_SECONDS = 1.5f;
    public const float CYCLE_SECONDS = 2f * (GREEN_SECONDS + AMBER_SECONDS + ALL_RED_SECONDS);
    /// <summary>Phase groups: crossings alternate between them by their ID.</summary>
    public const int GROUPS = 2;

    private static readonly Color[] LitColors = [new(1f, 0.12f, 0.06f), new(1f, 0.62f, 0.05f), new(0.15f, 1f, 0.45f)];
    private static readonly Color[] DarkColors = [new(0.22f, 0.05f, 0.04f), new(0.22f, 0.16f, 0.04f), new(0.04f, 0.18f, 0.08f)];

    /// <summary>How bright a lit lamp's glow is at full night.</summary>
    public const float HALO_STRENGTH = 0.9f;
    private const int HALO_TEXTURE = 32;
    /// <summary>A change of the night's light smaller than this does not repaint the glows.</summary>
    private const float NIGHT_STEP = 0.01f;

    // [group, east-west?, state]
    private readonly Material[,,] _lamps = new Material[GROUPS, 2, 3];
    // The lamps' glows after dark, in the same order; black (nothing added) by day and on unlit lamps.
    private readonly Material[,,] _halos = new Material[GROUPS, 2, 3];
    private float _night = -1f;
    private readonly SignalState[,] _shown = new SignalState[GROUPS, 2];
    private bool _started;

    public TrafficSignals()
    {
        var glow = Billboard.GlowTexture(HALO_TEXTURE);
        for (int g = 0; g < GROUPS; g++)
        {
            for (int d = 0; d < 2; d++)
            {
                for (int s = 0; s < 3; s++)
                {
                    _lamps[g, d, s] = new Material($"Traffic Lamp {g} {(d == 1 ? "EW" : "NS")} {(SignalState)s}", Shaders.LIT, Color.White) { Smoothness = 0.6f };
                    _halos[g, d, s] = new Material($"Traffic Lamp Glow {g} {(d == 1 ? "EW" : "NS")} {(SignalState)s}", Shaders.UNLIT_COLOR, Color.Black)
                    {
                        Texture = glow,
                        Transparent = true,
                        Additive = true,
                    };
                }
            }
        }
    }

    /// <summary>The material of one lamp of a light: its crossing's group, the direction it serves and its colour.</summary>
    public Material Lamp(int intersectionId, bool eastWest, SignalState colour) => _lamps[GroupOf(intersectionId), eastWest ? 1 : 0, (int)colour];

    /// <summary>The glow of that lamp after dark.</summary>
    public Material Halo(int intersectionId, bool eastWest, SignalState colour) => _halos[GroupOf(intersectionId), eastWest ? 1 : 0, (int)colour];

    /// <summary>The colour the lights of crossing <paramref name="intersectionId"/> show to east-west (or north-south) traffic now.</summary>
    public SignalState StateAt(int intersectionId, bool eastWest) => StateAt(Time.Time, GroupOf(intersectionId), eastWest);

    /// <summary>The state at a time in seconds, for a phase group; a pure function of the clock.</summary>
    public static SignalState StateAt(double time, int group, bool eastWest)
    {
        double t = (time + group * CYCLE_SECONDS * 0.5) % CYCLE_SECONDS;
        double half = GREEN_SECONDS + AMBER_SECONDS + ALL_RED_SECONDS;
        // East-west goes first in each cycle, north-south in its second half.
        if (!eastWest)
            t = (t + half) % CYCLE_SECONDS;
        if (t < GREEN_SECONDS)
            return SignalState.Green;
        return t < GREEN_SECONDS + AMBER_SECONDS ? SignalState.Amber : SignalState.Red;
    }

    /// <summary>Seconds after a road's traffic gets red before people may step onto its crosswalk.</summary>
    public const float WALK_DELAY = 1f;

    /// <summary>
    /// The pedestrian phase over a road whose traffic runs east-west (or north-south): seconds left in which
    /// people may step off the kerb before that traffic's green, 0 when they may not. It runs from
    /// <see cref="WALK_DELAY"/> into the road's red to its end; a walker starts only with time left to get over.
    /// </summary>
    public static double WalkSecondsLeft(double time, int group, bool roadEastWest)
    {
        double t = (time + group * CYCLE_SECONDS * 0.5) % CYCLE_SECONDS;
        if (!roadEastWest)
            t = (t + CYCLE_SECONDS * 0.5) % CYCLE_SECONDS;
        // The road's red runs from here to the end of its cycle.
        double redFrom = GREEN_SECONDS + AMBER_SECONDS;
        if (t < redFrom + WALK_DELAY)
            return 0.0;
        return CYCLE_SECONDS - t;
    }

    protected override void Update()
    {
        float night = Runtime.Rendering.Night.Lights;
        bool dusk = MathF.Abs(night - _night) >= NIGHT_STEP || (night == 0f) != (_night == 0f);
        if (dusk)
            _night = night;
        for (int g = 0; g < GROUPS; g++)
        {
            for (int d = 0; d < 2; d++)
            {
                var state = StateAt(Time.Time, g, d == 1);
                if (_started && state == _shown[g, d] && !dusk)
                    continue;
                _shown[g, d] = state;
                for (int s = 0; s < 3; s++)
                {
                    bool lit = s == (int)state;
                    _lamps[g, d, s].Color = lit ? LitColors[s] : DarkColors[s];
                    _lamps[g, d, s].Emission = lit ? LitColors[s] * 0.9f : Color.Black;
                    _halos[g, d, s].Color = lit ? (LitColors[s] * (HALO_STRENGTH * _night)) with { A = 1f } : Color.Black;
                }
            }
        }
        _started = true;
    }

    /// <summary>The phase group of a crossing, for <see cref="StateAt(double, int, bool)"/> at another time.</summary>
    public static int GroupOf(int intersectionId) => ((intersectionId % GROUPS) + GROUPS) % GROUPS;
}
