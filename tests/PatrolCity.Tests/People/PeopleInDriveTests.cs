/*
 * Runs the city's pedestrians inside a live headless drive and checks where they stand, when they
 * cross and how they get out of a car's way. Tests start a DrivingHost (the whole game with its
 * traffic) or a HandlingRig (one car placed and launched by hand), fetch the PedestrianController
 * through PeopleOf, and run two frames before they read the crowd or the walkways. They then
 * either watch the people frame by frame or put chosen ones on a walkway and look at the outcome.
 * Distances are mostly taken on the ground plane through Flat, and OpenPavement picks the stretch
 * of pavement that the car tests share.
 */
using System.Numerics;
using PatrolCity.Engine.Input;
using PatrolCity.People;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.Driving;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.People;

public sealed class PeopleInDriveTests
{
    /// <summary>
    /// Throws when the runtime holds no controller, so a drive set up without people fails with a
    /// clear message and not with a null reference later in the test.
    /// </summary>
    private static PedestrianController PeopleOf(PatrolCity.Engine.Hosting.HeadlessHost host) =>
        host.Runtime.Instances.Get<PedestrianController>() ?? throw new InvalidOperationException("The drive has no people.");

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(100)]
    public void The_crowd_follows_the_traffic_density_setting(int density)
    {
        // The density goes in through beforeDrive because the crowd is checked after only two
        // frames.
        using var drive = new DrivingHost(beforeDrive: g => g.Root.Settings.TrafficDensity = density);
        var people = PeopleOf(drive.Game.Host);
        drive.Game.Host.RunFrames(2);
        Assert.Equal(PeopleWiring.CrowdFor(density), people.People.Count);
        // Guards against a CrowdFor that ignores its argument, which the line above would accept.
        // The halves are 15, 30 and 50, and each must give a strictly smaller crowd.
        Assert.True(PeopleWiring.CrowdFor(density) > PeopleWiring.CrowdFor(density / 2));
    }

    /// <summary>
    /// Two minutes of a patrol through the city with its traffic: every frame, whoever stands on the road does so
    /// on a crosswalk, and everyone who steps onto a signalled one does it in the walk phase; anyone brought back
    /// into the bubble comes back out of the camera's view, away from the player.
    /// </summary>
    [Fact]
    public void People_keep_off_the_lanes_but_on_crosswalks_cross_in_their_phase_and_come_back_out_of_view()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var people = PeopleOf(host);
        var layout = drive.Layout;
        var driver = new PatrolCity.DevTools.PatrolDriver(host.Runtime);
        host.RunFrames(2);
        // Position and state of each person one frame back, by id. The loop indexes it directly,
        // so an id that first turns up during the drive would throw: bringing someone back has to
        // reuse the same person.
        var last = people.People.ToDictionary(p => p.Id, p => (p.Position, p.State));
        int signalledCrossings = 0, zebraCrossings = 0, returned = 0;
        // 7200 frames, two minutes at 60 a second.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            driver.Drive(host.FrameStep);
            host.RunFrame();
            double now = host.Runtime.Clock.Time;
            var camera = host.Runtime.Rendering.MainCamera!;
            var player = drive.Car.Transform.Position;
            foreach (var p in people.People)
            {
                // Read last frame's values before overwriting them; the jump check and the
                // step-off check both compare across this one frame.
                var (before, wasState) = last[p.Id];
                last[p.Id] = (p.Position, p.State);
                Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Z), $"person {p.Id} is nowhere");
                // More than 5 m in one frame would be 300 m/s at 60 frames a second, far beyond
                // walking or diving, so it can only be someone moved back into the bubble.
                if (Vector3.Distance(Flat(before), Flat(p.Position)) > 5f)
                {
                    returned++;
                    Assert.True(Vector3.Distance(Flat(p.Position), Flat(player)) >= PedestrianController.RETURN_MIN - 0.5f, $"person {p.Id} came back {Vector3.Distance(p.Position, player):0} m from the player");
                    var to = p.Position - camera.Transform.Position;
                    // The cosine shrinks as the angle from the camera's axis grows, so a value
                    // below CosHalfWidth lies outside the view's width, and anyone behind the
                    // camera has a negative one. For a vertical field of 60 degrees: tan 30 is
                    // 0.577, times 16/9 is 1.026, which is 45.7 degrees and a cosine of about
                    // 0.70.
                    float cos = Vector3.Dot(Vector3.Normalize(to), camera.Transform.Forward);
                    Assert.True(to.Length() > PedestrianController.FarDistance || cos < CosHalfWidth(camera.FieldOfView),
                        $"person {p.Id} came back in view, {to.Length():0} m ahead");
                    // The old state belongs to the place the person was taken from, so it says
                    // nothing about a step off the kerb here.
                    continue;
                }
                // Being on a crossing by name is not enough: the person must also stand within the
                // stripes, which OnZebra measures along the road.
                if (layout.IsOnRoad(p.Position))
                {
                    Assert.True(p.Walkway is { Kind: WalkwayKind.Crossing } && OnZebra(p.Walkway, p.Position),
                        $"person {p.Id} ({p.State}, {p.Walkway?.Kind} {p.Walkway?.Id}, leg {p.Leg}, offset {p.Offset}, shift {p.Shift}, diving {p.Diving}) stands on the road at {p.Position} off any crosswalk");
                }
                // Only the frame of stepping off is tested against the walk phase. Someone already
                // on the road may still be walking when the time to step off has run out.
                if (wasState == PedestrianState.Waiting && p.State == PedestrianState.Crossing)
                {
                    var w = p.Walkway!;
                    if (w.Signalled)
                    {
                        signalledCrossings++;
                        Assert.True(TrafficSignals.WalkSecondsLeft(now, TrafficSignals.GroupOf(w.IntersectionId), w.TrafficEastWest) > 0,
                            $"person {p.Id} stepped onto crossing {w.IntersectionId} out of the walk phase");
                    }
                    else
                    {
                        zebraCrossings++;
                    }
                }
            }
        }
        driver.Stop();
        // The three counters keep the checks in the loop from passing merely because nothing
        // happened.
        Assert.True(signalledCrossings > 0, "nobody crossed at the lights in two minutes");
        Assert.True(zebraCrossings > 0, "nobody crossed at a zebra in two minutes");
        Assert.True(returned > 0, "nobody was brought back round the player while the car drove on");
        // Taken once, at the end, with 20 m allowed beyond the bubble's radius.
        Assert.True(people.People.All(p => Vector3.Distance(Flat(p.Position), Flat(drive.Car.Transform.Position)) <= PedestrianController.BUBBLE_RADIUS + 20f));
    }

    [Fact]
    public void Someone_at_a_signalled_crossing_waits_at_the_kerb_while_the_road_has_green_and_crosses_in_the_walk_phase()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var people = PeopleOf(host);
        host.RunFrames(2);
        var car = drive.Car.Transform.Position;
        // The crossing nearest the car, because the crowd is kept round the player and people far
        // off are moved elsewhere.
        var crossing = people.Walkways!.All.Where(w => w.Kind == WalkwayKind.Crossing && w.Signalled)
            .MinBy(w => Vector3.Distance(Flat(w.RoadEnd), Flat(car)))!;
        int group = TrafficSignals.GroupOf(crossing.IntersectionId);
        // Just as the road's own traffic gets green: the longest wait there is.
        host.RunUntil("the road's green", () => TrafficSignals.StateAt(host.Runtime.Clock.Time, group, crossing.TrafficEastWest) == SignalState.Green, 60 * 40);
        var p = people.People[0];
        people.WalkFrom(p, crossing, crossing.From);
        bool waited = false;
        // -1 means not yet. Together the two times step the loop through three stages: at the
        // kerb, on the crossing, and over, which ends it.
        double steppedOnAt = -1, overAt = -1;
        // 50 s covers the wait and the walk: the lights repeat after 33 s, and the walk phase
        // opens about 16 s after the road gets green.
        for (int frame = 0; frame < 60 * 50 && overAt < 0; frame++)
        {
            host.RunFrame();
            double now = host.Runtime.Clock.Time;
            double walk = TrafficSignals.WalkSecondsLeft(now, group, crossing.TrafficEastWest);
            if (steppedOnAt < 0)
            {
                if (p.State == PedestrianState.Crossing)
                {
                    steppedOnAt = now;
                    Assert.True(walk > 0, "stepped off the kerb out of the walk phase");
                }
                else
                {
                    // Until the state turns to Crossing the person must keep off the carriageway,
                    // whether still walking up or already waiting.
                    Assert.False(p.OnCarriageway, $"on the road while {p.State}");
                    waited |= p.State == PedestrianState.Waiting;
                }
            }
            else if (p.State != PedestrianState.Crossing)
            {
                overAt = now;
            }
            // Holds for the whole crossing, not just its first step: the road must not get green
            // while the person is still on it.
            if (p.OnCarriageway)
                Assert.Equal(SignalState.Red, TrafficSignals.StateAt(now, group, crossing.TrafficEastWest));
        }
        Assert.True(waited, "never waited at the kerb");
        Assert.True(steppedOnAt > 0, "never crossed");
        Assert.True(overAt > steppedOnAt, "never got to the other side");
        // Still on the same crossing, so the state changed because they got over and not because
        // they were sent to another walkway.
        Assert.Equal(crossing, p.Walkway);
    }

    [Theory]
    [MemberData(nameof(HandlingTests.EveryCar), MemberType = typeof(HandlingTests))]
    public void The_players_car_driven_onto_a_crowded_pavement_at_50_kmh_hurts_nobody(int carIndex)
    {
        using var rig = new HandlingRig(carIndex);
        var host = rig.Host;
        var people = PeopleOf(host);
        host.RunFrames(2);
        var pavement = OpenPavement(people.Walkways!, rig.Layout);
        // On the road beside the kerb, turned a little into the pavement: the car mounts it after a few metres.
        var start = pavement.KerbStart + pavement.Along * 12f - pavement.Out * 2.5f;
        // Out points from the kerb into the pavement. A slope of 0.2 closes the 2.5 m to the kerb
        // line in 12.5 m, so the car's middle gets there about 24.5 m along, just where the crowd
        // begins.
        var heading = Vector3.Normalize(pavement.Along + pavement.Out * 0.2f);
        rig.Place(start with { Y = rig.Layout.RoadY }, heading);
        var crowd = people.People.Take(30).ToList();
        // One person every 0.75 m: thirty of them reach from 24 m to 45.75 m, inside the stretch
        // that OpenPavement keeps free of obstacles.
        for (int i = 0; i < crowd.Count; i++)
            people.PutOn(crowd[i], pavement, 24f + i * 0.75f);
        host.RunFrame();
        rig.Launch(50f);
        rig.Input.Press(Key.Up);
        var boxes = new List<VehicleBox>();
        bool onPavement = false;
        rig.Run(4f, () =>
        {
            // The list is reused from frame to frame, so boxes of an earlier frame must go before
            // the search fills it.
            boxes.Clear();
            VehicleWatch.Find(host.Runtime.Physics, rig.Car.Transform.Position, 8f, boxes);
            onPavement |= people.Walkways!.OnPavement(rig.Car.Transform.Position);
            foreach (var box in boxes)
            {
                foreach (var p in crowd)
                {
                    Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Z));
                    // The person's place in the box's own axes, sideways and lengthways from its
                    // middle, so a turned car needs no special case.
                    var (across, along) = box.Local(Flat(p.Position));
                    // How far inside the box the person's middle is (negative: outside); a body is 0.28 m about it.
                    float inside = MathF.Min(box.HalfWidth - MathF.Abs(across), box.HalfLength - MathF.Abs(along));
                    // The smaller of the two margins counts, so being clear on one axis is enough.
                    // With a half width of 0.9 m, someone 1.1 m to the side gives -0.2 and passes;
                    // at 0.95 m it is -0.05 and fails.
                    Assert.True(inside < -0.1f, $"{rig.CarName} ran into person {p.Id}: {inside:0.00} m inside its box");
                }
            }
        });
        rig.Input.ReleaseAll();
        // Without this and the next check, a car that stayed on the road would pass by meeting
        // nobody.
        Assert.True(onPavement, $"{rig.CarName} never got onto the pavement");
        Assert.True(people.Dives + people.PushedAside > 0, "nobody had to get out of the way");
        // Nobody has sunk below the road or been thrown into the air: feet stay between 0.1 m
        // under and 1 m over its level.
        Assert.All(crowd, p => Assert.True(p.Position.Y > rig.Layout.RoadY - 0.1f && p.Position.Y < rig.Layout.RoadY + 1f));
    }

    [Fact]
    public void The_siren_makes_people_near_the_kerb_stop_and_step_back()
    {
        using var rig = new HandlingRig(0);
        var host = rig.Host;
        var people = PeopleOf(host);
        host.RunFrames(2);
        var pavement = OpenPavement(people.Walkways!, rig.Layout);
        // The car stands on the road, parallel to the kerb and 30 m along, with the eight people
        // spread from 24 m to 38 m beside it.
        rig.Place((pavement.KerbStart + pavement.Along * 30f - pavement.Out * 2.5f) with { Y = rig.Layout.RoadY }, pavement.Along);
        var crowd = people.People.Take(8).ToList();
        for (int i = 0; i < crowd.Count; i++)
            people.PutOn(crowd[i], pavement, 24f + i * 2f);
        host.RunSeconds(0.5f);
        // Only those within 2 m of the kerb have to step back; the others are just expected to
        // stop. NotEmpty keeps the loop below from checking nobody.
        var kerbSide = crowd.Where(p => FromKerb(pavement, p.Position) < 2f).ToList();
        Assert.NotEmpty(kerbSide);
        PlayerHands.Click(host, "Siren Button");
        host.RunSeconds(2.5f);
        foreach (var p in kerbSide)
            Assert.True(FromKerb(pavement, p.Position) >= PedestrianController.SIREN_STEP_BACK - 0.3f, $"person {p.Id} stays {FromKerb(pavement, p.Position):0.0} m from the kerb");
        var at = crowd.ToDictionary(p => p.Id, p => p.Position);
        host.RunSeconds(0.5f);
        // Under 0.3 m in half a second is less than 0.6 m/s, slower than a walk, so they stand
        // still rather than carry on.
        Assert.All(crowd, p => Assert.True(Vector3.Distance(at[p.Id], p.Position) < 0.3f, $"person {p.Id} walks on by the siren"));
    }

    /// <summary>
    /// A car stands on a zebra against the kerb, and someone waiting there was pushed onto the road on its far side:
    /// their way back to the kerb goes through the car. They walk round it and off the road; stepping to and fro at
    /// its side, they would stand on the road for good while a car behind waited for them.
    /// </summary>
    [Fact]
    public void Someone_on_the_road_with_a_standing_car_between_them_and_the_kerb_walks_round_it_off_the_road()
    {
        using var rig = new HandlingRig(0);
        var host = rig.Host;
        var people = PeopleOf(host);
        host.RunFrames(2);
        var centre = rig.Layout.Bounds.Center(rig.Layout.RoadY);
        var zebra = people.Walkways!.All.Where(w => w.Kind == WalkwayKind.Crossing && !w.Signalled)
            .MinBy(w => Vector3.Distance(Flat(w.RoadEnd), Flat(centre)))!;
        var corner = people.Walkways.Corners[zebra.From];
        var p = people.People[0];
        people.WalkFrom(p, zebra, zebra.From);
        // Leg, state and path point are set by hand and must agree: the person waits at point 1 of
        // the route, without having walked there.
        p.Leg = 1;
        p.State = PedestrianState.Waiting;
        p.PathPoint = p.Route[1];
        // Unit vector across the road towards this person's kerb: the way from the road's end to
        // the corner, less the part of it that runs along the road.
        var kerbSide = Vector3.Normalize(Flat(corner.Kerb - zebra.RoadEnd) - zebra.RoadDirection * Vector3.Dot(Flat(corner.Kerb - zebra.RoadEnd), zebra.RoadDirection));
        var middle = zebra.RoadEnd + zebra.RoadDirection * ((Walkways.ZEBRA_NEAR + Walkways.ZEBRA_FAR) * 0.5f);
        // Parked over the middle of the stripes, its centre 1.3 m short of half the road's width
        // on the kerb side, and facing along the road.
        rig.Place((middle + kerbSide * (zebra.RoadWidth * 0.5f - 1.3f)) with { Y = rig.Layout.RoadY }, zebra.RoadDirection);
        var boxes = new List<VehicleBox>();
        VehicleWatch.Find(host.Runtime.Physics, rig.Car.Transform.Position, 4f, boxes);
        // Single throws unless exactly one vehicle is within 4 m, so traffic that happens to stand
        // here cannot be mistaken for the car.
        var car = boxes.Single();
        // Level with the car's middle, just beyond its side away from the kerb: within a step of it.
        var (across, _) = car.Local(Flat(p.PathPoint));
        // The sign of across tells which side of the car the path point is on. Subtracting puts
        // the person on the other side, 0.35 m beyond the bodywork.
        var beyond = Flat(car.Center) - car.Right * (MathF.Sign(across) * (car.HalfWidth + 0.35f));
        // Offset is how far the person stands from the path point, so this moves them onto the
        // road and leaves the point they want to return to where it was.
        p.Offset = beyond - Flat(p.PathPoint) with { Y = 0f };
        host.RunFrame();
        Assert.True(p.OnCarriageway, "the person does not start on the road");
        float onRoad = 0f;
        rig.Run(12f, () =>
        {
            // The box was read once before the run and still holds, because the car stands still.
            var (a, l) = car.Local(Flat(p.Position));
            Assert.True(MathF.Abs(a) > car.HalfWidth || MathF.Abs(l) > car.HalfLength, $"person {p.Id} walked through the car");
            // Adds up all time on the road at 60 frames a second, including any later return to
            // it. The limit below is 8 s of the 12.
            onRoad = p.OnCarriageway ? onRoad + 1f / 60f : onRoad;
        });
        Assert.False(p.OnCarriageway, $"person {p.Id} still stands on the road at {p.Position}, {p.State}, offset {p.Offset}");
        Assert.True(onRoad < 8f, $"person {p.Id} stood {onRoad:0.0} s on the road");
    }

    /// <summary>A long pavement near the middle of the city with nothing standing on it from 14 m to 48 m along.</summary>
    private static Walkway OpenPavement(Walkways walkways, CityLayout layout)
    {
        // The point 12 m along and 2.5 m outside the kerb must be road, since a car is started
        // there. An obstacle is in the way if it overlaps 14 m to 48 m at all: one from 47 m to 49
        // m rules the pavement out, one from 10 m to 13 m does not. MinBy gives null when none is
        // left, hence the throw.
        var centre = layout.Bounds.Center(layout.RoadY);
        return walkways.All
            .Where(w => w.Kind == WalkwayKind.Pavement && w.Length > 120f && layout.IsOnRoad(w.KerbStart + w.Along * 12f - w.Out * 2.5f))
            .Where(w => !w.Obstacles.Any(o => o.AlongMax > 14f && o.AlongMin < 48f))
            .MinBy(w => Vector3.Distance(w.KerbStart, centre)) ?? throw new InvalidOperationException("The city has no open pavement.");
    }

    /// <summary>
    /// Distance square to the kerb line: positive on the pavement, negative on the road.
    /// </summary>
    private static float FromKerb(Walkway w, Vector3 p) => Vector3.Dot(Flat(p - w.KerbStart), w.Out);

    /// <summary>
    /// Tests only the direction along the road, from its end to 1.6 m past the far edge of the
    /// stripes. The caller has already found the point to be on the road.
    /// </summary>
    private static bool OnZebra(Walkway w, Vector3 p)
    {
        float along = Vector3.Dot(Flat(p - w.RoadEnd), w.RoadDirection);
        return along > 0f && along < Walkways.ZEBRA_FAR + 1.6f;
    }

    /// <summary>The cosine of half the view's width at 16:9, for a camera of that vertical field of view in degrees.</summary>
    private static float CosHalfWidth(float fieldOfView) => MathF.Cos(MathF.Atan(MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * 16f / 9f));

    /// <summary>
    /// Drops the height, so that kerbs and the car's ride height do not count in distances and
    /// projections.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
