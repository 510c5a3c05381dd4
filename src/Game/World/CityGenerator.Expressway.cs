using System.Numerics;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>Metres the median barrier stops short of a junction, so turning lanes cross freely.</summary>
    private const float MEDIAN_CLEARANCE = 1.5f;
    /// <summary>Metres from the kerb to the outer guard rail, on the outer sidewalk.</summary>
    private const float OUTER_RAIL_INSET = 0.6f;
    /// <summary>Metres before a junction at which its sign stands.</summary>
    private const float SIGN_BEFORE = 70f;
    /// <summary>Metres from the kerb to the sign's near post.</summary>
    private const float SIGN_INSET = 1.6f;
    private const float SIGN_WIDTH = 6f;

    /// <summary>
    /// A concrete median down every expressway segment and a guard rail along its outer kerb; the river side keeps its own
    /// rail. Both stop at the junctions, so turning lanes cross and the outskirts stay in reach between the rails.
    /// </summary>
    private void LayOutExpresswayBarriers(WaterPlan water)
    {
        foreach (var segment in _segments)
        {
            if (segment.LanesPerDirection != EXPRESSWAY_LANES)
                continue;
            var dir = segment.Direction;
            var start = segment.From + dir * MEDIAN_CLEARANCE;
            var end = segment.To - dir * MEDIAN_CLEARANCE;
            _barriers.Add(new BarrierPlan(start with { Y = ROAD_Y }, end with { Y = ROAD_Y }, BarrierKind.Median));
            var outward = OutwardOf(segment);
            // The south side runs along the promenade and its river rail.
            if (outward.Z > 0.5f)
                continue;
            var kerb = outward * (segment.Width * 0.5f + OUTER_RAIL_INSET);
            _barriers.Add(new BarrierPlan((segment.From + kerb) with { Y = GroundY }, (segment.To + kerb) with { Y = GroundY }));
        }
    }

    /// <summary>A sign before every junction of the expressway, on the outer side, naming the street it leads into.</summary>
    private List<ExpresswaySignPlan> LayOutExpresswaySigns()
    {
        var signs = new List<ExpresswaySignPlan>();
        foreach (var segment in _segments)
        {
            if (segment.LanesPerDirection != EXPRESSWAY_LANES || segment.Length < SIGN_BEFORE * 1.5f)
                continue;
            var outward = OutwardOf(segment);
            // Both directions: traffic keeps right, so a direction's right is the outer side only one way round.
            foreach (var dir in new[] { segment.Direction, -segment.Direction })
            {
                var right = Vector3.Cross(dir, Vector3.UnitY);
                if (Vector3.Dot(right, outward) < 0.5f)
                    continue;
                var arrival = dir == segment.Direction ? segment.To : segment.From;
                var junction = arrival + dir * 2f;
                var street = _segments.Where(s => s.StreetId != segment.StreetId && s.LanesPerDirection != EXPRESSWAY_LANES)
                    .MinBy(s => MathF.Min(Vector3.Distance(s.From, junction), Vector3.Distance(s.To, junction)));
                if (street is null || MathF.Min(Vector3.Distance(street.From, junction), Vector3.Distance(street.To, junction)) > 40f)
                    continue;
                var p = arrival - dir * SIGN_BEFORE + right * (segment.Width * 0.5f + SIGN_INSET + SIGN_WIDTH * 0.5f);
                p.Y = GroundY;
                if (_lights.Any(l => FlatDistance(l.Position, p) < SIGN_WIDTH))
                    _lights.RemoveAll(l => FlatDistance(l.Position, p) < SIGN_WIDTH);
                _trees.RemoveAll(t => FlatDistance(t.Position, p) < SIGN_WIDTH);
                signs.Add(new ExpresswaySignPlan(p, -dir, _streets[street.StreetId].Name, SIGN_WIDTH));
            }
        }
        return signs;
    }

    /// <summary>The unit direction from an expressway segment out of the city.</summary>
    private Vector3 OutwardOf(RoadSegment segment)
    {
        var c = _bounds.Center();
        var mid = (segment.From + segment.To) * 0.5f;
        return MathF.Abs(segment.Direction.X) > 0.5f
            ? new Vector3(0f, 0f, MathF.Sign(mid.Z - c.Z))
            : new Vector3(MathF.Sign(mid.X - c.X), 0f, 0f);
    }
}
