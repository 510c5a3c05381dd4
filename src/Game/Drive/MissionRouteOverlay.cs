using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Missions;

namespace PatrolCity.Drive;

/// <summary>
/// Draws the way by road from the player's car to the mission target (robber, president's car or
/// accident) as a bright line over the minimap, small or large, with a marker on the target that stays
/// on the map's edge when the target is off it. The way is searched again when the car or the target
/// has moved on, or every second; between searches only the map positions are recomputed.
/// </summary>
public sealed class MissionRouteOverlay : Component
{
    /// <summary>Metres the car or the target may move before the way is searched again.</summary>
    public const float RESEARCH_DISTANCE = 12f;
    /// <summary>Seconds of game time after which the way is searched again anyway.</summary>
    public const float RESEARCH_SECONDS = 1f;
    /// <summary>How far inside the map's edge a target off the map is marked, as a share of the side.</summary>
    private const float EDGE_INSET = 0.04f;
    /// <summary>Cosine of the smallest turn (2°) that keeps a point of the way on the line.</summary>
    private static readonly float STRAIGHT_COSINE = MathF.Cos(2f * MathUtil.DEG_TO_RAD);

    private RoadRouter? _roads;
    private MissionController? _missions;
    private MiniMapController? _map;
    private Polyline? _line;
    private Widget? _marker;
    private readonly List<Vector3> _route = [];
    private Vector3 _searchedFrom;
    private Vector3 _searchedTo;
    private float _sinceSearch;
    private int _searches;

    public void Configure(RoadRouter roads, MissionController missions, MiniMapController map, Polyline line, Widget marker)
    {
        _roads = roads;
        _missions = missions;
        _map = map;
        _line = line;
        _marker = marker;
    }

    /// <summary>The way drawn now, in world points from the car to the target; empty without a target.</summary>
    public IReadOnlyList<Vector3> Route => _route;
    /// <summary>How many times the way has been searched (for benchmarks and tests).</summary>
    public int Searches => _searches;
    public bool IsDrawn => _line is { Points.Count: >= 2 } l && l.Owner.ActiveInHierarchy;

    protected override void LateUpdate()
    {
        if (_roads is null || _missions is null || _map is null || _line is null || _marker is null)
            return;
        var target = _missions.IsInMission ? _missions.RouteGoal : null;
        var car = _missions.PlayerCarTransform;
        if (target is null || car is null || car.Owner.IsDestroyed)
        {
            Clear();
            return;
        }
        var from = car.Position;
        var to = target.Position;
        _sinceSearch += Time.DeltaTime;
        if (_route.Count == 0 || _sinceSearch >= RESEARCH_SECONDS
            || MathUtil.Flat(from - _searchedFrom).Length() > RESEARCH_DISTANCE
            || MathUtil.Flat(to - _searchedTo).Length() > RESEARCH_DISTANCE)
        {
            _roads.Route(from, to, _route, car.Forward, target.Forward);
            Simplify(_route);
            _searchedFrom = from;
            _searchedTo = to;
            _sinceSearch = 0f;
            _searches++;
        }
        // The line starts at the car wherever it is now.
        _route[0] = from;
        _route[^1] = to;
        var (center, half) = _map.View;
        if (half.X <= 0f || half.Y <= 0f)
            return;
        _line.Points.Clear();
        foreach (var p in _route)
            _line.Points.Add(ToMap(p, center, half));
        var end = ToMap(to, center, half);
        var inside = new Vector2(Math.Clamp(end.X, EDGE_INSET, 1f - EDGE_INSET), Math.Clamp(end.Y, EDGE_INSET, 1f - EDGE_INSET));
        _marker.AnchorMin = _marker.AnchorMax = inside;
        _marker.Owner.SetActive(true);
    }

    /// <summary>Drops the points where the way runs straight on, so a straight road is one stroke to draw.</summary>
    private static void Simplify(List<Vector3> points)
    {
        if (points.Count < 3)
            return;
        int kept = 1;
        for (int i = 1; i < points.Count - 1; i++)
        {
            var into = MathUtil.Flat(points[i] - points[kept - 1]);
            var outOf = MathUtil.Flat(points[i + 1] - points[i]);
            float lengths = into.Length() * outOf.Length();
            bool straight = lengths > 1e-6f && Vector3.Dot(into, outOf) / lengths > STRAIGHT_COSINE;
            if (!straight)
                points[kept++] = points[i];
        }
        points[kept++] = points[^1];
        points.RemoveRange(kept, points.Count - kept);
    }

    private static Vector2 ToMap(Vector3 world, Vector2 center, Vector2 half) =>
        new(0.5f + (world.X - center.X) / (2f * half.X), 0.5f + (world.Z - center.Y) / (2f * half.Y));

    private void Clear()
    {
        _route.Clear();
        _line?.Points.Clear();
        _marker?.Owner.SetActive(false);
    }
}
