using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Traffic;

/// <summary>
/// The traffic around the player. The cars are made once; one that has driven far out of the player's
/// reach (parked by the level of detail) is brought back onto a free lane in a ring round the player,
/// out of the camera's view, so the streets the player drives in stay busy. At the start of a drive the
/// cars are placed the same way: the streets round the player have traffic, none in sight.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>The ring a far car is brought back to, metres from the player.</summary>
    public const float BUBBLE_NEAR = 120f;
    public const float BUBBLE_FAR = 350f;
    /// <summary>The nearest a car is ever placed, metres: 60 m and what the player's car covers before the next look.</summary>
    public const float START_NEAR = 65f;
    /// <summary>Seconds between looks for far cars, and the most brought back at each look.</summary>
    public const float BUBBLE_PERIOD = 0.5f;
    public const int BUBBLE_MOVES_PER_LOOK = 4;
    /// <summary>Places tried for one car before the look gives up.</summary>
    public const int PLACE_ATTEMPTS = 24;
    /// <summary>The widest window a player may have, width over height, for the camera's view to the sides.</summary>
    public const float WIDEST_ASPECT = 2.4f;
    /// <summary>Degrees added round the view, so a car is not placed at its edge.</summary>
    public const float VIEW_MARGIN_DEGREES = 8f;
    /// <summary>Shortest lane a car is placed on, metres.</summary>
    public const float SHORTEST_PLACING_LANE = 20f;

    /// <summary>Whether the cars are made and brought back round the player; off, they are made anywhere and far ones stay where they drive.</summary>
    public bool KeepTrafficAroundPlayer = true;

    private float _bubbleClock;

    /// <summary>Cars brought back round the player since the map was made active.</summary>
    public int CarsBroughtBack { get; private set; }

    /// <summary>
    /// Makes one new car at a free place <see cref="BUBBLE_NEAR"/>..<see cref="BUBBLE_FAR"/> from the player
    /// and out of view; false when no such place was found (the caller then spawns anywhere).
    /// </summary>
    public bool SpawnAroundPlayer()
    {
        if (!KeepTrafficAroundPlayer || CarTemplates.Count == 0 || !TryFindPlace(BUBBLE_NEAR, BUBBLE_FAR, out var lane, out float progress))
            return false;
        return CreateVehicle(lane, progress, lane.Bezier!.GetPosition(progress, true)) >= 0;
    }

    /// <summary>
    /// Every <see cref="BUBBLE_PERIOD"/> seconds, brings up to <see cref="BUBBLE_MOVES_PER_LOOK"/> parked cars from beyond the ring back into it.
    /// </summary>
    private void KeepAroundPlayer(float dt)
    {
        if (!KeepTrafficAroundPlayer || TrafficMonitoredTransforms.Count == 0)
            return;
        _bubbleClock += dt;
        if (_bubbleClock < BUBBLE_PERIOD)
            return;
        _bubbleClock = 0f;
        int moves = 0;
        var roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count && moves < BUBBLE_MOVES_PER_LOOK; r++)
        {
            if (!HoldsVehicles(roads[r]))
                continue;
            foreach (var lane in roads[r].Lanes)
            {
                for (int i = lane.ActiveAIVehicles.Count - 1; i >= 0 && moves < BUBBLE_MOVES_PER_LOOK; i--)
                {
                    var e = lane.ActiveAIVehicles[i];
                    if (!IsFarAndParked(lane, e))
                        continue;
                    if (!TryFindPlace(BUBBLE_NEAR, BUBBLE_FAR, out var to, out float progress))
                        return;
                    Relocate(e.VehicleID, to, progress);
                    moves++;
                    CarsBroughtBack++;
                }
                if (moves >= BUBBLE_MOVES_PER_LOOK)
                    break;
            }
        }
    }

    /// <summary>Moves a car's lane entry and, when it is drawn on the road, puts the car on its new lane point at once.</summary>
    private void Relocate(int vehicleId, TrafficLaneData lane, float progress)
    {
        MoveVehicle(vehicleId, lane, progress);
        var c = CarObjects[vehicleId];
        var e = lane.ActiveAIVehicles[^1];
        if (e.CalculationMode >= DetailLevel.Parked || c.VehicleRigidbody is null)
            return;
        AlignToRoad(c, lane, e, lane.Bezier!.GetPosition(progress, true), 1f, true);
        c.VehicleObj.Transform.Position = c.LastTargetPosition;
    }

    /// <summary>A car on its lane, parked by the level of detail, beyond the ring from every monitored transform.</summary>
    private bool IsFarAndParked(TrafficLaneData lane, AIVehicleLaneData e)
    {
        if (e.CalculationMode != DetailLevel.Parked)
            return false;
        var c = CarObjects[e.VehicleID];
        if (!c.IsOnRoad || c.CarHandler?.IsDestroyed == true)
            return false;
        return NearestMonitoredSquared(lane.Bezier!.GetPosition(e.VehicleProgress, false)) > BUBBLE_FAR * BUBBLE_FAR;
    }

    private float NearestMonitoredSquared(Vector3 p)
    {
        float d2 = float.MaxValue;
        foreach (var t in TrafficMonitoredTransforms)
            d2 = MathF.Min(d2, FlatDistanceSquared(t.Position, p));
        return d2;
    }

    /// <summary>
    /// A free point of an ordinary lane between <paramref name="near"/> and <paramref name="far"/> metres from
    /// the nearest monitored transform (and no nearer to any), out of the camera's view and of the monitored
    /// car's own forward view, with a car's spacing free on either side and short of a lit stop line.
    /// </summary>
    public bool TryFindPlace(float near, float far, out TrafficLaneData lane, out float progress)
    {
        lane = null!;
        progress = 0f;
        var map = ActiveMapTrafficData;
        if (map is null || map.RoadCount < 1 || TrafficMonitoredTransforms.Count == 0)
            return false;
        var random = Runtime.Random;
        var camera = Camera.Main;
        for (int attempt = 0; attempt < PLACE_ATTEMPTS; attempt++)
        {
            var road = map.RoadData[random.Next(map.RoadData.Count)];
            if (road.IntersectionID >= 0 || road.RoadClosed || road.Lanes.Count == 0)
                continue;
            var candidate = road.Lanes[random.Next(road.Lanes.Count)];
            if (candidate.Bezier is null)
                continue;
            float length = candidate.Bezier.GetLength(LENGTH_ACCURACY, false);
            if (length < SHORTEST_PLACING_LANE)
                continue;
            float p = (float)random.NextDouble() * MathF.Min(1f, candidate.StopProgress);
            var at = candidate.Bezier.GetPosition(p, true);
            float d2 = NearestMonitoredSquared(at);
            if (d2 < near * near || d2 > far * far)
                continue;
            if (InView(camera, at))
                continue;
            if (IsVehicleInProgress(candidate, p - DistanceBetweenVehicles / length, DetailLevel.Far, 2f) != BlockageType.None)
                continue;
            lane = candidate;
            progress = p;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies inside the camera's view, seen from above: within the view's half angle
    /// of the camera's heading or of a monitored car's heading, or anywhere between the two, seen from the camera
    /// or from the car (the camera jumps behind the car when it starts to follow it and swings round to its
    /// heading, at the start of a drive and in turns, and sees all of that sweep).
    /// </summary>
    public bool InView(Camera? camera, Vector3 p)
    {
        float fov = camera?.FieldOfView ?? 60f;
        float half = MathF.Atan(MathF.Tan(fov * 0.5f * MathUtil.DEG_TO_RAD) * WIDEST_ASPECT) * MathUtil.RAD_TO_DEG + VIEW_MARGIN_DEGREES;
        foreach (var t in TrafficMonitoredTransforms)
        {
            if (InSweep(t.Position, t.Forward, t.Forward, half, p, float.MaxValue))
                return true;
            if (camera is not null && InSweep(camera.Transform.Position, camera.Transform.Forward, t.Forward, half, p, camera.FarClip))
                return true;
            // The camera jumps behind the car when it starts following it and turns from where it looked.
            if (camera is not null && InSweep(t.Position, camera.Transform.Forward, t.Forward, half, p, camera.FarClip))
                return true;
        }
        return camera is not null && InSweep(camera.Transform.Position, camera.Transform.Forward, camera.Transform.Forward, half, p, camera.FarClip);
    }

    /// <summary>Whether <paramref name="p"/>, seen from <paramref name="eye"/>, lies within the sweep from heading <paramref name="from"/> to <paramref name="to"/> (the short way round), widened by <paramref name="half"/> degrees each side.</summary>
    private static bool InSweep(Vector3 eye, Vector3 from, Vector3 to, float half, Vector3 p, float far)
    {
        var toPoint = Flat(p - eye);
        float d = toPoint.Length();
        if (d > far)
            return false;
        if (d < 1e-3f)
            return true;
        var a = Flat(from);
        var b = Flat(to);
        if (a == Vector3.Zero)
            a = b;
        if (b == Vector3.Zero)
            b = a;
        if (a == Vector3.Zero)
            return true;
        float start = MathUtil.YawDegrees(a);
        float sweep = MathUtil.DeltaAngle(start, MathUtil.YawDegrees(b));
        float at = MathUtil.DeltaAngle(start, MathUtil.YawDegrees(toPoint));
        return at >= MathF.Min(0f, sweep) - half && at <= MathF.Max(0f, sweep) + half;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
