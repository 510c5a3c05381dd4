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
    public static readonly IReadOnlyDictionary<string, (int Column, int Row, Vector3 Heading)> Crossings =
        new Dictionary<string, (int, int, Vector3)>(StringComparer.Ordinal)
        {
            ["downtown"] = (3, 3, Vector3.UnitZ),
            ["intersection"] = (3, 2, Vector3.UnitX),
            ["midrise"] = (1, 2, Vector3.UnitX),
            ["avenue"] = (3, 2, -Vector3.UnitZ),
            ["plaza"] = (2, 2, -Vector3.UnitX),
            ["houses"] = (0, 1, -Vector3.UnitX),
            ["carpark"] = (4, 3, -Vector3.UnitX),
        };

    /// <summary>
    /// Places found from the city's edge: "outskirts" on the outer ground looking out over the woods,
    /// "skyline" out there looking back at the city, "edge" facing the wall close up, "expressway" on the ring's longest straight, held at
    /// <see cref="EXPRESSWAY_KMH"/>, and "riverend" on the promenade looking down the river to where it runs on.
    /// </summary>
    public static readonly IReadOnlyList<string> EdgePlaces = ["outskirts", "skyline", "edge", "expressway", "riverend"];

    /// <summary>
    /// Places facing the collectible under the footbridge along the road beneath it: "collectible" as far as a
    /// player spots one from, "collectible-near" a few car lengths short of it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> CollectiblePlaces = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["collectible"] = 50f,
        ["collectible-near"] = 12f,
    };

    /// <summary>The collectible the collectible places look at.</summary>
    public const int SHOT_COLLECTIBLE = 3;

    public static IEnumerable<string> Places => Crossings.Keys.Concat(EdgePlaces).Concat(CollectiblePlaces.Keys);

    public const float EXPRESSWAY_KMH = 150f;

    private string _place = "";
    private float _driving;
    private bool _done;
    private Vector3 _heading = Vector3.UnitZ;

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
        if (car is null || car.IsDestroyed || layout is null || player is null)
            return;
        if (_done && _place == "expressway" && car.Body is { } body)
        {
            // Held at speed along the straight, as if driven flat out onto it.
            body.Velocity = _heading * (EXPRESSWAY_KMH / Units.KMH_PER_MS) + new Vector3(0f, body.Velocity.Y, 0f);
            return;
        }
        _driving += Runtime.Clock.DeltaTime;
        if (_driving < DELAY_SECONDS)
            return;
        if (_done)
            return;
        _done = true;
        if (CollectiblePlaces.TryGetValue(_place, out float distance))
        {
            // Up the road that runs under the footbridge, in the collectible's lane.
            var star = layout.Collectibles.First(c => c.Id == SHOT_COLLECTIBLE).Position;
            var span = layout.Bridge.To - layout.Bridge.From;
            var along = Vector3.Normalize(new Vector3(-span.Z, 0f, span.X));
            var ground = new Vector3(star.X, CityGenerator.ROAD_Y, star.Z);
            Place(player, ground - along * distance, along);
            return;
        }
        if (EdgePlaces.Contains(_place))
        {
            var (spot, facing) = EdgeSpot(layout, _place);
            Place(player, spot, facing);
            return;
        }
        var (column, row, heading) = Crossings[_place];
        var crossing = layout.Intersections.First(i => i.Column == column && i.Row == row).Area;
        var center = crossing.Center(layout.RoadY);
        float half = MathF.Abs(heading.X) > 0.5f ? crossing.Width * 0.5f : crossing.Depth * 0.5f;
        var right = Vector3.Cross(heading, Vector3.UnitY);
        var at = center - heading * (half + BACK_FROM_CROSSING) + right * (CityGenerator.LANE_WIDTH * 0.5f);
        Place(player, at, heading);
    }

    private void Place(PlayerController player, Vector3 at, Vector3 heading)
    {
        _heading = Vector3.Normalize(heading);
        var target = new SceneObject(Runtime, "Shot View Target", Owner);
        target.Transform.Position = at + _heading * 50f;
        player.RespawnToPosition(at + new Vector3(0f, PLACE_LIFT, 0f), target.Transform);
        target.Destroy();
    }

    private static (Vector3 At, Vector3 Heading) EdgeSpot(CityLayout layout, string place)
    {
        var outline = WorldEdge.Outline(layout);
        var b = layout.Bounds;
        float ground = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        float midX = (b.MinX + b.MaxX) * 0.5f + 37f;
        switch (place)
        {
            case "outskirts":
                return (new Vector3(midX, ground, b.MinZ - 30f), -Vector3.UnitZ);
            case "skyline":
                return (new Vector3(midX, ground, outline.MinZ + 40f), Vector3.UnitZ);
            case "edge":
                return (new Vector3(midX, ground, outline.MinZ + 45f), -Vector3.UnitZ + Vector3.UnitX * 0.35f);
            case "riverend":
                return (new Vector3(b.MaxX - 60f, ground, layout.Water.EdgeZ - CityGenerator.PROMENADE_WIDTH * 0.5f), Vector3.UnitX);
            default:
                var ring = layout.Segments.Where(s => s.LanesPerDirection == CityGenerator.EXPRESSWAY_LANES && MathF.Abs(s.Direction.X) > 0.5f)
                    .OrderBy(s => s.From.Z).ToList();
                var road = ring[0];
                return (DrivingSpots.RightLane(road, 30f), road.Direction);
        }
    }
}
