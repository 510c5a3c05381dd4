using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.World;

/// <summary>Places in the city for trying a car out: the longest straight, a wall by the road, open ground.</summary>
public static class DrivingSpots
{
    // A face wide enough to hit square on, and nothing (a lamp, a tree) this close in front of it.
    private const float MIN_FACE = 14f;
    private const float CLEAR_RADIUS = 14f;
    /// <summary>Metres out from the face that are road, for a car to come up to speed square on.</summary>
    public const float RUN_UP = 16f;

    /// <summary>The longest straight run of main road (segments in one line), from one end to the other.</summary>
    public static RoadSegment LongestStraight(CityLayout layout)
    {
        RoadSegment? best = null;
        foreach (var group in layout.Segments.Where(s => s.IsMain).GroupBy(s => (
            MathF.Round(MathF.Abs(s.Direction.X)), MathF.Round(MathF.Abs(s.Direction.X)) > 0 ? MathF.Round(s.From.Z) : MathF.Round(s.From.X))))
        {
            var points = group.SelectMany(s => new[] { s.From, s.To }).ToList();
            var axis = group.First().Direction;
            var from = points.MinBy(p => Vector3.Dot(p, axis));
            var to = points.MaxBy(p => Vector3.Dot(p, axis));
            var run = group.First() with { From = from, To = to };
            if (best is null || run.Length > best.Length)
                best = run;
        }
        return best ?? throw new InvalidOperationException("The city has no main road.");
    }

    /// <summary>Where a car starts on the outer right lane of <paramref name="road"/>, <paramref name="along"/> metres in.</summary>
    public static Vector3 RightLane(RoadSegment road, float along) =>
        road.From + road.Direction * along + RightOf(road.Direction) * (CityGenerator.LANE_WIDTH * 1.5f);

    public static Vector3 RightOf(Vector3 direction) => Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitY));

    /// <summary>
    /// The middle of a building face that looks over the sidewalk onto a city street (not the expressway, whose median
    /// stands in the way), clear of lamps and trees, with road out to a run-up's length from it; and its outward normal.
    /// </summary>
    public static (Vector3 Face, Vector3 Normal) BuildingByRoad(CityLayout layout)
    {
        foreach (var building in layout.Buildings.OrderBy(b => b.Footprint.MinX + b.Footprint.MinZ))
        {
            var f = building.Footprint;
            if (f.Width < MIN_FACE || f.Depth < MIN_FACE)
                continue;
            var faces = new (Vector3 Point, Vector3 Normal)[]
            {
                (new Vector3(f.MinX, 0f, (f.MinZ + f.MaxZ) * 0.5f), -Vector3.UnitX),
                (new Vector3(f.MaxX, 0f, (f.MinZ + f.MaxZ) * 0.5f), Vector3.UnitX),
                (new Vector3((f.MinX + f.MaxX) * 0.5f, 0f, f.MinZ), -Vector3.UnitZ),
                (new Vector3((f.MinX + f.MaxX) * 0.5f, 0f, f.MaxZ), Vector3.UnitZ),
            };
            foreach (var (point, normal) in faces)
            {
                var probe = point + normal * (CityGenerator.SIDEWALK_WIDTH + 8f);
                var runUp = point + normal * RUN_UP;
                if (layout.IsOnRoad(probe) && layout.IsOnRoad(runUp) && layout.StreetAt(probe)?.Kind != StreetKind.Expressway && !layout.Buildings.Any(o => o != building && o.Footprint.Contains(point + normal * 3f, 1f))
                    && !layout.StreetLights.Any(l => MathUtil.Flat(l.Position - point).Length() < CLEAR_RADIUS)
                    && !layout.Trees.Any(t => MathUtil.Flat(t.Position - point).Length() < CLEAR_RADIUS))
                    return (point, normal);
            }
        }
        throw new InvalidOperationException("No building faces a road.");
    }

    /// <summary>An open stretch of the outer ground south of the city, clear of trees, and a heading along it.</summary>
    public static (Vector3 At, Vector3 Heading) OpenGround(CityLayout layout)
    {
        var b = layout.Bounds;
        return (new Vector3(b.MinX - 300f, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT, b.MinZ - 380f), Vector3.UnitX);
    }
}
