using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// Thin pale streaks that race out towards the screen's edges at speed, drawn under the HUD: none below
/// <see cref="SpeedSense.FROM_KMH"/>, more opaque, longer and faster as the car goes faster. They keep
/// to the outer ring of the screen, so the road ahead stays clear, and are gone with the interface
/// (a replay's clean view) and while the game is paused.
/// </summary>
public sealed class SpeedLines : Component
{
    public const int STREAKS = 22;
    // Where a streak is born and where it leaves, as shares of the half-diagonal from the centre.
    private const float INNER = 0.58f;
    private const float OUTER = 1.05f;
    private const float MAX_ALPHA = 0.42f;
    private const float SHORT = 70f;
    private const float LONG = 340f;
    private const float THICK = 3f;
    // Passes of a streak from the inner ring to the edge per second, at the threshold and at full speed.
    private const float SLOW_RATE = 1.1f;
    private const float FAST_RATE = 3.2f;
    private const int TEXTURE_WIDTH = 64;
    private const int TEXTURE_HEIGHT = 8;

    private const int SEED = 1407;

    // Its own numbers, so the streaks leave the game's seeded sequence (traffic, people) as it was.
    private readonly Random _random = new(SEED);
    private SceneObject? _group;
    private Image[] _streaks = [];
    private float[] _angle = [], _phase = [], _rate = [];

    /// <summary>How strongly the streaks show now, 0..1.</summary>
    public float Strength { get; private set; }

    /// <summary>The streaks shown this frame.</summary>
    public int Visible => _group is { ActiveSelf: true } ? _streaks.Length : 0;

    /// <summary>Builds the streaks on <paramref name="canvas"/> (a canvas of their own under the HUD).</summary>
    public void Configure(SceneObject canvas)
    {
        _group = new SceneObject("Speed Lines", canvas);
        _group.AddComponent<Widget>().Stretch();
        var texture = Runtime.Assets.Get("Speed Streak", Streak);
        _streaks = new Image[STREAKS];
        _angle = new float[STREAKS];
        _phase = new float[STREAKS];
        _rate = new float[STREAKS];
        for (int i = 0; i < STREAKS; i++)
        {
            var image = new SceneObject("Speed Line " + i, _group).AddComponent<Image>();
            image.Texture = texture;
            _streaks[i] = image;
            _phase[i] = i / (float)STREAKS;
            Respawn(i);
        }
        _group.SetActive(false);
    }

    protected override void Update()
    {
        var car = PlayerVehicles.Get(Runtime);
        float dt = Time.DeltaTime;
        float kmh = car is { IsDestroyed: false } ? (car.Body?.Velocity.Length() ?? 0f) * Units.KMH_PER_MS : 0f;
        Strength = Runtime.Rendering.InterfaceHidden || dt <= 0f ? 0f : SpeedSense.Share(kmh);
        if (_group is null)
            return;
        if (Strength <= 0f)
        {
            if (_group.ActiveSelf)
                _group.SetActive(false);
            return;
        }
        if (!_group.ActiveSelf)
            _group.SetActive(true);
        var half = Runtime.Ui.CanvasSize * 0.5f;
        float reach = half.Length();
        float rate = SLOW_RATE + (FAST_RATE - SLOW_RATE) * Strength;
        for (int i = 0; i < _streaks.Length; i++)
        {
            _phase[i] += dt * rate * _rate[i];
            if (_phase[i] >= 1f)
            {
                _phase[i] -= 1f;
                Respawn(i);
            }
            float p = _phase[i];
            var direction = new Vector2(MathF.Cos(_angle[i]), MathF.Sin(_angle[i]));
            float length = (SHORT + (LONG - SHORT) * Strength) * (0.4f + p);
            float r = reach * (INNER + (OUTER - INNER) * p) + length * 0.5f;
            var image = _streaks[i];
            image.Place(new Vector2(0.5f, 0.5f), direction * r, new Vector2(length, THICK));
            image.Rotation = _angle[i] * MathUtil.RAD_TO_DEG;
            // In and out softly, so none pops up or vanishes at the rim.
            image.Color = new Color(1f, 1f, 1f, MAX_ALPHA * Strength * MathF.Sin(MathF.PI * p));
        }
    }

    private void Respawn(int i)
    {
        _angle[i] = (float)_random.NextDouble() * MathF.Tau;
        _rate[i] = 0.7f + 0.6f * (float)_random.NextDouble();
    }

    // Fading in from the inner end to a bright outer end and soft along both sides.
    private static Texture2D Streak()
    {
        var t = new Texture2D(TEXTURE_WIDTH, TEXTURE_HEIGHT) { Filter = TextureFilter.Bilinear };
        for (int y = 0; y < TEXTURE_HEIGHT; y++)
        {
            float across = 1f - MathF.Abs((y + 0.5f) / TEXTURE_HEIGHT * 2f - 1f);
            for (int x = 0; x < TEXTURE_WIDTH; x++)
            {
                float along = (x + 0.5f) / TEXTURE_WIDTH;
                float a = along * along * MathF.Min(1f, (1f - along) * 8f) * across;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        return t;
    }
}
