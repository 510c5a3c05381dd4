using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for screenshots: puts the player's car at a named place of the city a moment after the
/// drive has begun, on the right-hand lane and facing the next intersection, so the same view can be taken
/// before and after a change. The places are found from the street grid, which every build shares.
/// </summary>
public sealed class ShotView : Component
{
    public const float DELAY_SECONDS = 1f;
    /// <summary>Metres before the intersection at which the car stands.</summary>
    public const float BACK_FROM_CROSSING = 34f;
    public const float PLACE_LIFT = 0.6f;

    /// <summary>The places, each an intersection (column, row) and the heading the car arrives on.</summary>
    public static readonly IReadOnlyDictionary<string, (int Column, int Row, Vector3 Heading)> Places =
        new Dictionary<string, (int, int, Vector3)>(StringComparer.Ordinal)
        {
            ["downtown"] = (3, 3, Vector3.UnitZ),
            ["intersection"] = (3, 2, Vector3.UnitX),
            ["midrise"] = (1, 2, Vector3.UnitX),
            ["outskirts"] = (5, 4, Vector3.UnitZ),
            ["avenue"] = (3, 2, -Vector3.UnitZ),
            ["plaza"] = (2, 2, -Vector3.UnitX),
            ["houses"] = (0, 1, -Vector3.UnitX),
            ["carpark"] = (4, 3, -Vector3.UnitX),
        };

    private string _place = "";
    private float _driving;
    private bool _done;

    public static void Install(Runtime runtime, string? place)
    {
        if (place is null)
            return;
        var o = new SceneObject(runtime, "Shot View", null);
        o.DontDestroyOnLoad();
        o.AddComponent<ShotView>()._place = place;
    }

    protected override void Update()
    {
        var car = PlayerVehicles.Get(Runtime);
        var layout = Runtime.Instances.Get<CityLayout>();
        var player = GameController.Instance?.PlayerController;
        if (_done || car is null || car.IsDestroyed || layout is null || player is null)
            return;
        _driving += Runtime.Clock.DeltaTime;
        if (_driving < DELAY_SECONDS)
            return;
        _done = true;
        var (column, row, heading) = Places[_place];
        var crossing = layout.Intersections.First(i => i.Column == column && i.Row == row).Area;
        var center = crossing.Center(layout.RoadY);
        float half = MathF.Abs(heading.X) > 0.5f ? crossing.Width * 0.5f : crossing.Depth * 0.5f;
        var right = Vector3.Cross(heading, Vector3.UnitY);
        var at = center - heading * (half + BACK_FROM_CROSSING) + right * (CityGenerator.LANE_WIDTH * 0.5f);
        var target = new SceneObject(Runtime, "Shot View Target", Owner);
        target.Transform.Position = at + heading * 50f;
        player.RespawnToPosition(at + new Vector3(0f, PLACE_LIFT, 0f), target.Transform);
        target.Destroy();
    }
}
