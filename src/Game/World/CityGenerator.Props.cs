using System.Numerics;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>Metres of sidewalk kept free of props next to each intersection (the crossings and corners).</summary>
    private const float CORNER_CLEARANCE = 9f;
    private const float BENCH_INSET = 2.7f;
    /// <summary>A prop's middle stays this far outside every building.</summary>
    private const float BUILDING_CLEARANCE = 0.6f;
    private const float BIN_INSET = 0.7f;
    private const float HYDRANT_INSET = 0.6f;
    private const float BUS_STOP_INSET = 2.55f;
    private const float BENCH_SPACING = 48f;
    /// <summary>Props stand at least this far from a lamp post, a tree or another prop.</summary>
    private const float PROP_SPACING = 2.2f;
    /// <summary>Metres from the kerb to a traffic light's pole or a street sign's post.</summary>
    private const float CORNER_POST_INSET = 0.8f;
    /// <summary>Metres back from the crossing's edge the posts stand: clear of a car that cuts the corner.</summary>
    private const float CORNER_POST_SETBACK = 3.5f;
    /// <summary>Differs from the layout's own stream, so the props never change the streets, blocks or points.</summary>
    private const int PROP_SEED_SALT = 0x51DE;

    /// <summary>Benches, bins, hydrants, bus stops and street signs along the sidewalks, and traffic lights at the main crossings.</summary>
    private (List<PropPlan> Props, List<TrafficLightPlan> Signals) LayOutProps()
    {
        var random = new Random(_seed ^ PROP_SEED_SALT);
        float Roll() => (float)random.NextDouble();
        var props = new List<PropPlan>();
        var taken = new List<Vector3>();
        taken.AddRange(_lights.Select(l => l.Position));
        taken.AddRange(_trees.Select(t => t.Position));

        bool Free(Vector3 p, float radius) =>
            !_keepClear.Any(k => k.Contains(p, radius + 1f)) && !OverlapsBuildings(p, BUILDING_CLEARANCE)
            && taken.All(t => Vector3.Distance(MathUtil2D(t), MathUtil2D(p)) > PROP_SPACING + radius);

        void Add(PropKind kind, Vector3 p, Vector3 facing)
        {
            p.Y = GroundY;
            if (!Free(p, PropPlan.RadiusOf(kind)))
                return;
            props.Add(new PropPlan(kind, p, facing));
            taken.Add(p);
        }

        foreach (var segment in _segments)
        {
            var dir = segment.Direction;
            var right = Vector3.Cross(dir, Vector3.UnitY);
            float length = segment.Length;
            if (length < CORNER_CLEARANCE * 2f + 4f)
                continue;
            foreach (float side in new[] { 1f, -1f })
            {
                var kerb = segment.From + right * (side * segment.Width * 0.5f);
                var outward = right * side;
                Vector3 At(float along, float inset) => kerb + dir * along + outward * inset;
                if (segment.IsMain && Roll() < 0.55f)
                {
                    // A bus stop halfway along, its shelter open to the road.
                    float s = length * (0.4f + 0.2f * Roll());
                    Add(PropKind.BusStop, At(s, BUS_STOP_INSET), -outward);
                    Add(PropKind.Bin, At(s + 3.2f, BIN_INSET), -outward);
                }
                for (float s = CORNER_CLEARANCE + Roll() * 12f; s < length - CORNER_CLEARANCE; s += BENCH_SPACING * (0.7f + 0.6f * Roll()))
                {
                    Add(PropKind.Bench, At(s, BENCH_INSET), -outward);
                    Add(PropKind.Bin, At(s + 1.9f, BENCH_INSET), -outward);
                }
                if (Roll() < 0.6f)
                    Add(PropKind.Hydrant, At(CORNER_CLEARANCE + 4f + Roll() * (length - CORNER_CLEARANCE * 2f - 8f), HYDRANT_INSET), -outward);
            }
        }

        var signals = new List<TrafficLightPlan>();
        foreach (var crossing in _intersections)
        {
            int exits = ExitCount(crossing.Column, crossing.Row);
            // No lights on the expressway: its traffic runs through, the streets give way to it.
            bool expressway = _kindX[crossing.Column] == StreetKind.Expressway || _kindZ[crossing.Row] == StreetKind.Expressway;
            bool main = !expressway && (_lanesX[crossing.Column] == MAIN_ROAD_LANES || _lanesZ[crossing.Row] == MAIN_ROAD_LANES);
            var area = crossing.Area;
            foreach (var h in Enum.GetValues<Heading>())
            {
                var (pi, pj) = Step(crossing.Column, crossing.Row, h.Reverse());
                if (!InGrid(pi, pj))
                    continue;
                // The corner on the right of traffic arriving along h, just before it enters the crossing.
                var along = h.Vector();
                var right = h.Right();
                float halfAlong = h.IsEastWest() ? area.Width * 0.5f : area.Depth * 0.5f;
                float halfAcross = h.IsEastWest() ? area.Depth * 0.5f : area.Width * 0.5f;
                var corner = area.Center(GroundY) - along * (halfAlong + CORNER_POST_SETBACK) + right * (halfAcross + CORNER_POST_INSET);
                if (main && exits >= 3)
                {
                    signals.Add(new TrafficLightPlan(crossing.Id, corner, -along, h.IsEastWest(), halfAcross + CORNER_POST_INSET));
                    taken.Add(corner);
                }
                else if (Roll() < 0.5f)
                {
                    Add(PropKind.StreetSign, corner, -along);
                }
            }
        }
        return (props, signals);
    }

    private static Vector3 MathUtil2D(Vector3 p) => new(p.X, 0f, p.Z);
}
