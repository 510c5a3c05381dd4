using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Traffic;

/// <summary>
/// The lane logic: every update each vehicle looks a window of <see cref="DistanceBetweenVehicles"/>
/// metres ahead (into every following lane when the window runs past the lane's end), stops for a car
/// or the player in it, accelerates otherwise, moves along its lane and on to a random following lane
/// once they all accept it, and is finally placed on its computed point.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>Metres a second of lane speed 1.</summary>
    public const float LANE_SPEED_METRES = 15f;
    /// <summary>Level of detail of a vehicle not yet classified.</summary>
    public const DetailLevel CALCULATION_MODE_SPAWN = DetailLevel.Unclassified;
    /// <summary>Seconds between look-aheads of a vehicle waiting at its lane's end, by level.</summary>
    public static readonly float[] LaneEndRecheck = [0.1f, 0.25f, 0.5f, 1.5f];
    /// <summary>Seconds before a vehicle at a dead end looks again.</summary>
    public const float DEAD_END_RECHECK = 10f;
    public const float REFUSED_RECHECK_LEVEL_3 = 1f;
    public const float REFUSED_RECHECK_LEVEL_2 = 0.5f;
    public const float HORN_MIN_SECONDS = 1f;
    public const float HORN_MAX_SECONDS = 5f;
    public const float HORN_MIN_PITCH = 0.9f;
    public const float HORN_MAX_PITCH = 1.1f;
    /// <summary>Seconds a car at a crossing waits for room on the lane it chose before it chooses another.</summary>
    public const float REROUTE_SECONDS = 8f;
    /// <summary>Seconds of driving on credited to a moving car on a crossing's exit when the room there is measured.</summary>
    public const float EXIT_LOOK_SECONDS = 1.5f;
    /// <summary>Metres a second at which a lane change's offset shrinks.</summary>
    public const float LANE_CHANGE_SPEED = 2.5f;
    /// <summary>Offset length at which a lane change counts as done, metres.</summary>
    public const float LANE_CHANGE_DONE = 0.1f;

    protected override void Update() => StepFrame(Time.DeltaTime);

    protected override void FixedUpdate() => StepPhysics(Time.FixedDeltaTime);

    /// <summary>The per-frame work: the raycast budget, far cars brought back round the player, then lane logic and placement when they run every frame.</summary>
    public void StepFrame(float frameTime)
    {
        if (!IsRunning)
            return;
        CurrentTimeStep = frameTime;
        RaycastsThisFrame = 0;
        MaxRaycastsPerFrame = RaycastBudget();
        KeepAroundPlayer(frameTime);
        if (UpdateMovementOn != UpdateModes.PerFrame && UpdateCalculationsOn != UpdateModes.PerFrame)
            return;
        var roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            if (!HoldsVehicles(roads[r]))
                continue;
            if (UpdateCalculationsOn == UpdateModes.PerFrame)
                UpdateAIMovement(roads[r], frameTime);
            if (UpdateMovementOn == UpdateModes.PerFrame)
                PlaceRoad(roads[r]);
        }
    }

    /// <summary>The per-physics-step work: lane logic and placement when they run in the step, and the wheels of loose cars.</summary>
    public void StepPhysics(float dt)
    {
        if (!IsRunning)
            return;
        var roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            if (!HoldsVehicles(road))
                continue;
            if (UpdateCalculationsOn == UpdateModes.PerPhysicsStep)
                UpdateAIMovement(road, dt);
            CurrentTimeStep = dt;
            StepRoadBodies(road);
        }
    }

    /// <summary>
    /// The physics-step work of one road's near cars: a loose car's own driving, and placement when it runs
    /// in the step. A car whose body is gone is passed over; with the short-road option the road ends at its first far car.
    /// </summary>
    private void StepRoadBodies(TrafficRoadData road)
    {
        for (int l = 0; l < road.Lanes.Count; l++)
        {
            var entries = road.Lanes[l].ActiveAIVehicles;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.CalculationMode >= DetailLevel.Parked)
                {
                    if (ShortRoadOptimization)
                        return;
                    continue;
                }
                var c = CarObjects[e.VehicleID];
                if (c.VehicleRigidbody is not { IsDestroyed: false })
                    continue;
                if (!c.IsOnRoad && !c.IsAllowedOffRoadMovement)
                    c.CarHandler?.TrafficAIPhysicsStep();
                if (UpdateMovementOn == UpdateModes.PerPhysicsStep && c.CarHandler?.IsDestroyed != true && (c.IsOnRoad || c.IsAllowedOffRoadMovement))
                    Place(c);
            }
        }
    }

    /// <summary>Whether a lane of <paramref name="road"/> holds a vehicle; an empty road is marked so, until a vehicle joins it.</summary>
    private static bool HoldsVehicles(TrafficRoadData road)
    {
        if (!road.MayHoldVehicles)
            return false;
        var lanes = road.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            if (lanes[l].ActiveAIVehicles.Count > 0)
                return true;
        }
        road.MayHoldVehicles = false;
        return false;
    }

    /// <summary>Marks the road of <paramref name="lane"/> as holding vehicles, as one has just joined the lane.</summary>
    private void Joined(TrafficLaneData lane)
    {
        if (ActiveMapTrafficData is { } map && (uint)lane.RoadID < (uint)map.RoadData.Count)
            map.RoadData[lane.RoadID].MayHoldVehicles = true;
    }

    /// <summary>True when a map is active, a transform is monitored and cars exist.</summary>
    private bool IsRunning => _totalAIVehicles > 0 && CachedTrafficMonitoredTransformCount > 0 && CachedActiveMap >= 0 && ActiveMapTrafficData is not null;

    /// <summary>The lane logic of one road: look-ahead, speed, progress and lane ends of every vehicle on it.</summary>
    public void UpdateAIMovement(TrafficRoadData CurRoad, float DeltaTime)
    {
        CurrentTimeStep = DeltaTime;
        var lanes = CurRoad.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            var lane = lanes[l];
            if (lane.ActiveAIVehicles.Count == 0 || lane.Bezier is null)
                continue;
            float length = lane.Bezier.GetLength(LENGTH_ACCURACY, false);
            // Last to first, so that an entry leaving its lane during its turn leaves the rest in place.
            for (int i = lane.ActiveAIVehicles.Count - 1; i >= 0; i--)
            {
                if (i >= lane.ActiveAIVehicles.Count)
                    continue;
                UpdateEntry(CurRoad, lane, length, lane.ActiveAIVehicles[i], i, DeltaTime);
            }
        }
    }

    /// <summary>One vehicle's turn of the lane logic, in the order the steps depend on each other.</summary>
    private void UpdateEntry(TrafficRoadData road, TrafficLaneData lane, float length, AIVehicleLaneData e, int index, float dt)
    {
        var c = CarObjects[e.VehicleID];
        if (e.CalculationMode <= DetailLevel.Far)
            c.CarHandler?.TrafficAIUpdate();
        // Only a car that drives back after its lane entry keeps the entry moving.
        if (!c.IsOnRoad && !FollowLooseCar(c, lane, e, dt))
            return;

        c.Speed = e.VehicleSpeed;
        var pos = RefreshLevel(c, lane, e);
        if (c.IsChangingLane)
            SmoothLaneChange(c, dt);
        if (e.TimeUntilNextProgressCheck <= 0f && LookAhead(road, lane, e, c, pos, length, dt))
            return;
        e.VehicleSpeed = SpeedAllowedByLight(lane, e, length);
        if (e.CalculationMode <= DetailLevel.Far && e.VehicleSpeed > 0f)
            AlignToRoad(c, lane, e, pos, dt, false);
        Advance(lane, e, length, dt);
        e.StillSeconds = e.VehicleSpeed > 0f ? 0f : e.StillSeconds + dt;
        if (e.VehicleProgress >= 1f)
            AtLaneEnd(lane, e, index);
        e.TimeUntilNextProgressCheck -= dt;
        e.TimeUntilNextDistanceCheck -= dt;
        e.TimeUntilHornCanBeUsedAgain -= dt;
    }

    /// <summary>A knocked-loose car: its level is looked at now and then, and far away it is put back on its lane. True when its entry moves on.</summary>
    private bool FollowLooseCar(VehicleTrafficData c, TrafficLaneData lane, AIVehicleLaneData e, float dt)
    {
        if (e.TimeUntilNextDistanceCheck > 0f)
            e.TimeUntilNextDistanceCheck -= dt;
        else
        {
            var at = c.CarHandler?.Transform.Position ?? c.VehicleObj.Transform.Position;
            float interval = UpdateAICalculationMode(e, lane, at);
            if (e.CalculationMode <= DetailLevel.Far)
                e.TimeUntilNextDistanceCheck = interval;
            else
                PutBackOnLane(c);
        }
        return TrafficActionWhenHit == ActionWhenHit.SmartAIDynamicallyRejoin;
    }

    /// <summary>The car's lane point when it is needed (near cars, or a far one due for its check), with its level looked at when due.</summary>
    private Vector3 RefreshLevel(VehicleTrafficData c, TrafficLaneData lane, AIVehicleLaneData e)
    {
        var pos = Vector3.Zero;
        if (e.CalculationMode < DetailLevel.Parked || e.TimeUntilNextDistanceCheck <= 0f)
            pos = lane.Bezier!.GetPosition(e.VehicleProgress, e.CalculationMode < DetailLevel.Parked);
        if (c.IsOnRoad && e.TimeUntilNextDistanceCheck <= 0f)
            e.TimeUntilNextDistanceCheck = UpdateAICalculationMode(e, lane, pos);
        return pos;
    }

    /// <summary>
    /// What holds the car up in the window ahead: a free road speeds it up, a blocked one stops it (with a
    /// horn for the player), a siren behind moves it over. True when the entry moved to another lane.
    /// </summary>
    private bool LookAhead(TrafficRoadData road, TrafficLaneData lane, AIVehicleLaneData e, VehicleTrafficData c, Vector3 pos, float length, float dt)
    {
        var b = IsVehicleInProgress(lane, e.VehicleProgress, e.CalculationMode, 1f);
        if (b == BlockageType.None && e.VehicleProgress < 1f && IsYieldingToSiren(road, lane, e, pos))
            b = BlockageType.PlayerSiren;
        if (b == BlockageType.None && e.VehicleProgress < 1f && (PersonAhead(lane, e, length) || TurnWaitsForPeople(lane, e, length)))
            b = BlockageType.Person;
        e.LastBlockageReason = b;
        if (b == BlockageType.None && e.VehicleProgress < 1f)
        {
            if (e.VehicleSpeed < 1f)
                e.VehicleSpeed += dt;
            return false;
        }
        if (e.CalculationMode <= DetailLevel.Near && b == BlockageType.Player && e.TimeUntilHornCanBeUsedAgain <= 0f)
            SoundHorn(c, e);
        if (e.VehicleProgress >= 1f)
        {
            if (e.VehicleSpeed <= 0f && (int)e.CalculationMode < LaneEndRecheck.Length)
                e.TimeUntilNextProgressCheck = LaneEndRecheck[(int)e.CalculationMode];
        }
        else if (b == BlockageType.PlayerSiren)
            return !c.IsChangingLane && YieldToSiren(road, lane, e, c, dt);
        else
            e.VehicleSpeed = 0f;
        return false;
    }

    /// <summary>Moves the car along its lane at its speed, never past a stop line the light holds it at.</summary>
    private void Advance(TrafficLaneData lane, AIVehicleLaneData e, float length, float dt)
    {
        bool held = HeldAtStopLine(lane, e);
        e.VehicleProgress = MathUtil.MoveTowards(e.VehicleProgress, 1f, e.VehicleSpeed / length * dt * LANE_SPEED_METRES);
        if (held && e.VehicleProgress > lane.StopProgress)
        {
            e.VehicleProgress = lane.StopProgress;
            e.VehicleSpeed = 0f;
        }
    }

    /// <summary>At the lane's end: a dead end stops the car, refused or unclear joints hold it, otherwise it takes its chosen following lane.</summary>
    private void AtLaneEnd(TrafficLaneData lane, AIVehicleLaneData e, int index)
    {
        e.VehicleProgress = 1f;
        if (lane.JointLaneCount < 1)
        {
            e.VehicleSpeed = 0f;
            e.TimeUntilNextProgressCheck = DEAD_END_RECHECK;
            return;
        }
        if (e.NextJoint < 0 || e.NextJoint >= lane.JointLaneCount)
            e.NextJoint = Runtime.Random.Next(lane.JointLaneCount);
        var next = GetLane(lane.JointLanes[e.NextJoint]);
        bool exitRoom = ExitHasRoom(next);
        if (!AllJointsAccept(lane, e) || !TurnIsClear(next) || !exitRoom)
        {
            e.VehicleSpeed = 0f;
            // A driver whose way on stays full takes another turn: a queue round a block then always has a way out.
            e.ExitWaitSeconds = exitRoom ? 0f : e.ExitWaitSeconds + CurrentTimeStep;
            if (e.ExitWaitSeconds >= REROUTE_SECONDS && lane.JointLaneCount > 1)
            {
                e.NextJoint = (e.NextJoint + 1 + Runtime.Random.Next(lane.JointLaneCount - 1)) % lane.JointLaneCount;
                e.ExitWaitSeconds = 0f;
            }
            if (e.CalculationMode == DetailLevel.Parked)
                e.TimeUntilNextProgressCheck = REFUSED_RECHECK_LEVEL_3;
            else if (e.CalculationMode == DetailLevel.Far)
                e.TimeUntilNextProgressCheck = REFUSED_RECHECK_LEVEL_2;
            return;
        }
        next.ActiveAIVehicles.Add(new AIVehicleLaneData(e.VehicleID, 0f, e.VehicleSpeed, e.CalculationMode));
        next.TotalActiveAIVehicles++;
        Joined(next);
        lane.ActiveAIVehicles.RemoveAt(index);
        lane.TotalActiveAIVehicles--;
        VehicleEnteredLane?.Invoke(e.VehicleID, lane, next);
    }

    /// <summary>Raised when the lane logic moves a vehicle from a lane's end onto a following lane: (vehicle, from, to).</summary>
    public event Action<int, TrafficLaneData, TrafficLaneData>? VehicleEnteredLane;

    /// <summary>
    /// A car enters a crossing only when the lane it leaves it by has room for it beyond the crossing: a car's
    /// spacing free at its start for this car and for each car already in the crossing bound for that lane. A car
    /// never stands in a crossing waiting for its exit, across the other lanes' way (round a block, four such
    /// cars each waiting on the next would lock the block for good).
    /// </summary>
    private bool ExitHasRoom(TrafficLaneData next)
    {
        var roads = ActiveMapTrafficData!.RoadData;
        if (roads[next.RoadID].IntersectionID < 0)
            return true;
        for (int j = 0; j < next.JointLanes.Count; j++)
        {
            var exit = GetLane(next.JointLanes[j]);
            float exitLength = exit.Bezier?.GetLength(LENGTH_ACCURACY, false) ?? 0f;
            if (exitLength <= 0f || roads[exit.RoadID].IntersectionID >= 0)
                continue;
            float free = exitLength;
            foreach (var o in exit.ActiveAIVehicles)
            {
                // A car driving off counts where it will be a moment on: a flowing exit lets a queue follow close.
                if (CarObjects[o.VehicleID].IsOnRoad)
                    free = MathF.Min(free, o.VehicleProgress * exitLength + o.VehicleSpeed * LANE_SPEED_METRES * EXIT_LOOK_SECONDS);
            }
            if (free < (ExitBound(exit) + 1) * DistanceBetweenVehicles && free < exitLength)
                return false;
        }
        return true;
    }

    /// <summary>Cars in the crossings before <paramref name="exit"/> on lanes that lead onto it.</summary>
    private int ExitBound(TrafficLaneData exit)
    {
        int bound = 0;
        foreach (var feeder in exit.Feeders)
        {
            if (ActiveMapTrafficData!.RoadData[feeder.RoadID].IntersectionID >= 0)
                bound += feeder.ActiveAIVehicles.Count;
        }
        return bound;
    }

    private bool AllJointsAccept(TrafficLaneData lane, AIVehicleLaneData e)
    {
        for (int j = 0; j < lane.JointLanes.Count; j++)
        {
            var next = GetLane(lane.JointLanes[j]);
            float nextLength = next.Bezier?.GetLength(LENGTH_ACCURACY, false) ?? 0f;
            if (nextLength <= 0f || !CanJoinLane(next, e, DistanceBetweenVehicles / nextLength, true))
                return false;
        }
        return true;
    }

    private void SoundHorn(VehicleTrafficData c, AIVehicleLaneData e)
    {
        var random = Runtime.Random;
        e.TimeUntilHornCanBeUsedAgain = HORN_MIN_SECONDS + (HORN_MAX_SECONDS - HORN_MIN_SECONDS) * (float)random.NextDouble();
        if (c.HornAudio is { } horn)
        {
            horn.Pitch = HORN_MIN_PITCH + (HORN_MAX_PITCH - HORN_MIN_PITCH) * (float)random.NextDouble();
            horn.Play();
        }
        HornsSounded++;
    }

    /// <summary>Horns sounded since the scene started (for tests and the soak).</summary>
    public int HornsSounded { get; private set; }

    /// <summary>A loose car far from everything is put back on its lane in order.</summary>
    private void PutBackOnLane(VehicleTrafficData c)
    {
        c.IsOnRoad = true;
        c.IsAllowedOffRoadMovement = false;
        c.CarHandler?.ResetVehicle();
        if (c.VehicleRigidbody is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    private void SmoothLaneChange(VehicleTrafficData c, float dt)
    {
        var offset = c.LaneChangePositionOffset;
        float length = offset.Length();
        float step = LANE_CHANGE_SPEED * dt;
        c.LaneChangePositionOffset = length <= step ? Vector3.Zero : offset * ((length - step) / length);
        if (c.LaneChangePositionOffset.Length() <= LANE_CHANGE_DONE)
        {
            c.LaneChangePositionOffset = Vector3.Zero;
            c.IsChangingLane = false;
        }
    }

    /// <summary>Places every car of <paramref name="road"/> of levels 0 to 2 that the lane system carries.</summary>
    public void PlaceRoad(TrafficRoadData road)
    {
        for (int l = 0; l < road.Lanes.Count; l++)
        {
            var entries = road.Lanes[l].ActiveAIVehicles;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.CalculationMode >= DetailLevel.Parked)
                {
                    if (ShortRoadOptimization)
                        return;
                    continue;
                }
                var c = CarObjects[e.VehicleID];
                if (c.IsOnRoad || c.IsAllowedOffRoadMovement)
                    Place(c);
            }
        }
    }

    private void Place(VehicleTrafficData c)
    {
        var position = c.LastTargetPosition;
        if ((c.IsChangingLane || c.IsAllowedOffRoadMovement) && !IsParked(c))
            position += c.LaneChangePositionOffset;
        c.VehicleObj.Transform.Position = position;
    }

    /// <summary>
    /// What holds up a vehicle at <paramref name="MinProgress"/> on <paramref name="SelectedLane"/>: a vehicle in
    /// the window ahead; for levels 0 and 1 one at the start of a following lane when the window runs past
    /// the lane's end; for level 0 a monitored transform (the player) in the lane's strip inside the window.
    /// </summary>
    public BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float MinProgress, DetailLevel CalculationMode, float DistanceMultiplier)
    {
        var bezier = SelectedLane.Bezier!;
        float length = bezier.GetLength(LENGTH_ACCURACY, false);
        float spacing = DistanceBetweenVehicles;
        float max = spacing / length * DistanceMultiplier + MinProgress;
        var b = GetTrafficBlockState(SelectedLane, MinProgress, max);
        if (b != BlockageType.None)
            return b;
        if (CalculationMode >= DetailLevel.Far || TrafficMonitoredTransforms.Count == 0)
            return BlockageType.None;
        // The following lanes are looked into once: what stands there does not depend on who is watching.
        if (max >= 1f)
        {
            for (int j = 0; j < SelectedLane.JointLanes.Count; j++)
            {
                var next = GetLane(SelectedLane.JointLanes[j]);
                float nextLength = next.Bezier!.GetLength(LENGTH_ACCURACY, false);
                var bj = GetTrafficBlockState(next, -1f, spacing / nextLength);
                if (bj != BlockageType.None)
                    return bj;
            }
        }
        if (CalculationMode == DetailLevel.Near)
            return BlockageType.None;
        for (int t = 0; t < TrafficMonitoredTransforms.Count; t++)
        {
            if (InPlayerStrip(SelectedLane, MinProgress, max, TrafficMonitoredTransforms[t].Position))
                return BlockageType.Player;
        }
        return BlockageType.None;
    }

    /// <summary>Metres between the points the player's strip is followed along a lane by.</summary>
    private const float STRIP_STEP = 2f;
    /// <summary>Metres the strip reaches past each piece's ends, so the outside of a bend leaves no gap.</summary>
    private const float STRIP_OVERRUN = 0.5f;

    /// <summary>
    /// True when <paramref name="p"/> stands within <see cref="LaneWidth"/> of the lane's line inside the window,
    /// the line followed round its bends; a window running past the lane's end goes on into its following lanes.
    /// A player behind the car is never in it, though a turning lane's end may point back at them.
    /// </summary>
    private bool InPlayerStrip(TrafficLaneData lane, float min, float max, Vector3 p)
    {
        var bezier = lane.Bezier!;
        float length = bezier.GetLength(LENGTH_ACCURACY, false);
        float from = Math.Clamp(min, 0f, 1f), to = Math.Clamp(max, 0f, 1f);
        if (AlongStrip(bezier, from, to, length, Flat(p)))
            return true;
        float beyond = (max - 1f) * length;
        if (beyond <= 0f)
            return false;
        for (int j = 0; j < lane.JointLanes.Count; j++)
        {
            var next = GetLane(lane.JointLanes[j]).Bezier!;
            float nextLength = next.GetLength(LENGTH_ACCURACY, false);
            if (nextLength > 0f && AlongStrip(next, 0f, Math.Min(1f, beyond / nextLength), nextLength, Flat(p)))
                return true;
        }
        return false;
    }

    private bool AlongStrip(LaneBezierHandler bezier, float from, float to, float length, Vector3 at)
    {
        // Most watched transforms are far from most lanes: the box round the curve's points spares following it.
        if (!bezier.HullBoxNear(at, LaneWidth + STRIP_OVERRUN + 0.01f))
            return false;
        int steps = Math.Max(1, (int)MathF.Ceiling((to - from) * length / STRIP_STEP));
        var start = Flat(bezier.GetPosition(from, true));
        for (int i = 1; i <= steps; i++)
        {
            var end = Flat(bezier.GetPosition(from + (to - from) * i / steps, true));
            var along = end - start;
            float span = along.Length();
            if (span > 0f)
            {
                var d = along / span;
                float t = Vector3.Dot(at - start, d);
                if (t >= -STRIP_OVERRUN && t <= span + STRIP_OVERRUN && (at - start - d * t).Length() <= LaneWidth)
                    return true;
            }
            start = end;
        }
        return false;
    }

    /// <summary>The first vehicle on the lane strictly inside (min, max) decides: Player when it is queued behind the player, AI otherwise.</summary>
    public BlockageType GetTrafficBlockState(TrafficLaneData SelectedLane, float MinProgress, float MaxProgress)
    {
        var entries = SelectedLane.ActiveAIVehicles;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            float p = e.VehicleProgress;
            if (!(MinProgress < p && p < MaxProgress))
                continue;
            if (!StopForOffRoadCars && !CarObjects[e.VehicleID].IsOnRoad)
                continue;
            return e.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    /// <summary>
    /// Whether a vehicle may enter <paramref name="NewLane"/>: never on a closed road; on an ordinary road when its
    /// first stretch is free; on an intersection by the lane's waiting rules over the whole intersection.
    /// A lane change on the same road (<paramref name="IsRoadChange"/> false) needs the new lane free beside
    /// the vehicle, <paramref name="CarDistance"/> (a share of the new lane) behind and ahead.
    /// </summary>
    public bool CanJoinLane(TrafficLaneData NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange = true)
    {
        var road = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (road.RoadClosed)
            return false;
        if (!IsRoadChange)
        {
            var beside = IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - CarDistance, CurVehicleLaneData.CalculationMode, 2f);
            return beside is BlockageType.None or BlockageType.PlayerSiren;
        }
        if (road.IntersectionID < 0)
        {
            var ahead = IsVehicleInProgress(NewLane, 0f, 0, 1f);
            return ahead is BlockageType.None or BlockageType.PlayerSiren;
        }
        var lanes = _intersectionLanes.TryGetValue(road.IntersectionID, out var list) ? list : road.Lanes;
        if (NewLane.WaitForClearIntersection)
        {
            foreach (var other in lanes)
            {
                if (other != NewLane && !other.DontWaitForThisLane && other.TotalActiveAIVehicles > 0)
                    return false;
            }
            return true;
        }
        if (NewLane.DontWaitForThisLane)
            return true;
        foreach (var other in lanes)
        {
            if (other.WaitForClearIntersection && other.TotalActiveAIVehicles > 0)
                return false;
        }
        return true;
    }

    /// <summary>The direction of the lane at the car's lane entry, or null when the car has no entry.</summary>
    public Vector3? LaneForward(VehicleTrafficData car)
    {
        int id = CarObjects.IndexOf(car);
        if (id < 0 || ActiveMapTrafficData is null)
            return null;
        foreach (var road in ActiveMapTrafficData.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                foreach (var e in lane.ActiveAIVehicles)
                {
                    if (e.VehicleID == id)
                        return Vector3.Transform(MathUtil.Forward, lane.Bezier!.GetDirection(e.VehicleProgress));
                }
            }
        }
        return null;
    }

    private static Vector3 Flat(Vector3 v) => MathUtil.Flat(v);

    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
}
