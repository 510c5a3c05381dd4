using System.Globalization;
using PatrolCity.Progression;
using PatrolCity.Tests.Driving;

// What a player feels in each police car, measured headless in the driving scene: 0-100 km/h, the top
// speed reached on the longest straight, the stop from 100 km/h, full lock at 60 km/h, and the
// checks of the handling tests (straight-line start, full lock at speed, building hits, patrol laps in
// traffic). Every move but the laps is made in empty streets.
// Run with: dotnet run -c Release --project bench/Handling [-- loop-seconds]; HANDLING_LOOP_TRACE=N prints
// car N's laps second by second, with every touch of its body.
float loopSeconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 120f;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("| Car | 0-100 km/h | Top speed reached | 100-0 braking | Turn radius at 60 km/h | Lateral g | Start: heading / tilt / lane offset | Full lock 40/80/120: tilt | Building 30/90: tilt, on wheels | Patrol loop upright / on road |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
for (int i = 0; i < PoliceCarCatalogue.Cars.Count; i++)
{
    using var rig = new HandlingRig(i);
    var start = rig.FullThrottleStart();
    float braking = rig.BrakingDistanceFromHundred();
    var turn = rig.FullLock(60f);
    var locks = new[] { 40f, 80f, 120f }.Select(k => rig.FullLock(k)).ToArray();
    var hits = new[] { 30f, 90f }.Select(a => rig.IntoBuilding(50f, a)).ToArray();
    bool traceLoop = Environment.GetEnvironmentVariable("HANDLING_LOOP_TRACE") == i.ToString(inv);
    using var busy = new HandlingRig(i, traffic: true);
    if (traceLoop)
        busy.Car.Owner.AddComponent<ContactLog>();
    var loop = busy.PatrolLoop(loopSeconds, second =>
    {
        if (traceLoop)
            Console.WriteLine($"{second}: {busy.Car.Transform.Position} {busy.Car.Speed:0} km/h up {busy.Car.Transform.Up.Y:0.00} road {busy.Layout.IsOnRoad(busy.Car.Transform.Position with { Y = 0f })}");
    });
    Console.WriteLine(string.Create(inv,
        $"| {rig.CarName} | {start.ZeroToHundredSeconds:0.0} s | {start.TopSpeedKmh:0} of {rig.Car.MaxSpeed:0} km/h | {braking:0.0} m | {turn.RadiusMetres:0.0} m | {turn.LateralG:0.00} g " +
        $"| {start.MaxHeadingErrorDegrees:0.0}° / {start.MaxTiltDegrees:0.0}° / {start.MaxLaneOffset:0.0} m " +
        $"| {string.Join(" / ", locks.Select(l => l.MaxTiltDegrees.ToString("0.0", inv) + "°"))} " +
        $"| {string.Join(", ", hits.Select(h => h.MaxTiltDegrees.ToString("0", inv) + "° " + (h.OnWheels ? "yes" : "NO") + " " + h.SecondsToWheels.ToString("0.0", inv) + "s"))} " +
        $"| {loop.UprightShare:P1} / {loop.OnRoadShare:P1} ({loop.MeanSpeedKmh:0} km/h) |"));
}

/// <summary>Prints every touch of the car's body, with its points and normals.</summary>
internal sealed class ContactLog : PatrolCity.Engine.Core.Component
{
    protected override void OnCollisionEnter(PatrolCity.Engine.Physics.Collision c) =>
        Console.WriteLine($"  contact {c.Other.Name} layer {c.Other.Layer} at {string.Join(" ", c.Contacts.Select(p => p.Point + " n" + p.Normal))} this {c.ThisCollider.Owner.Name}");
}
