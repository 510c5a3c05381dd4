using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.People;

/// <summary>A car's box on the ground this frame: its middle, its level axes with half sizes, and how it moves.</summary>
public readonly record struct VehicleBox(Vector3 Center, Vector3 Right, Vector3 Forward, float HalfWidth, float HalfLength, Vector3 Velocity)
{
    /// <summary>Whether the level point is inside the box grown by <paramref name="margin"/>, with the box moved on by <paramref name="seconds"/>.</summary>
    public bool Covers(Vector3 p, float margin, float seconds = 0f)
    {
        var d = p - (Center + Velocity * seconds);
        return MathF.Abs(d.X * Right.X + d.Z * Right.Z) < HalfWidth + margin && MathF.Abs(d.X * Forward.X + d.Z * Forward.Z) < HalfLength + margin;
    }

    /// <summary>The point's place across the box (negative on its left) and along it (negative behind).</summary>
    public (float Across, float Along) Local(Vector3 p)
    {
        var d = p - Center;
        return (d.X * Right.X + d.Z * Right.Z, d.X * Forward.X + d.Z * Forward.Z);
    }
}

/// <summary>
/// Finds the cars near a point through the physics world (the player's, the traffic's, the mission cars: any box
/// collider on their layers) and keeps how fast each moves from where it was the frame before.
/// </summary>
public sealed class VehicleWatch
{
    public static readonly int CarLayers = GameLayers.Mask(GameLayers.TRAFFIC, GameLayers.PLAYER, GameLayers.MISSION_CAR);

    private Dictionary<Collider, Vector3> _last = [];
    private Dictionary<Collider, Vector3> _now = [];
    private readonly List<VehicleBox> _boxes = [];

    public IReadOnlyList<VehicleBox> Boxes => _boxes;

    /// <summary>Looks again round <paramref name="center"/>; <paramref name="dt"/> is the game time since the last look.</summary>
    public void Refresh(PhysicsWorld physics, Vector3 center, float radius, float dt)
    {
        _boxes.Clear();
        (_last, _now) = (_now, _last);
        _now.Clear();
        Find(physics, center, radius, dt, _boxes, _now, _last);
    }

    /// <summary>The cars round a point now, without their speed (for a look away from the player).</summary>
    public static void Find(PhysicsWorld physics, Vector3 center, float radius, List<VehicleBox> into) => Find(physics, center, radius, 0f, into, null, null);

    private static void Find(PhysicsWorld physics, Vector3 center, float radius, float dt, List<VehicleBox> into,
        Dictionary<Collider, Vector3>? now, Dictionary<Collider, Vector3>? last)
    {
        foreach (var collider in physics.OverlapSphere(center, radius, CarLayers))
        {
            if (collider is not BoxCollider box || !collider.IsActiveAndEnabled)
                continue;
            var t = box.Transform;
            var c = t.TransformPoint(box.Center);
            var right = MathUtil.Flat(t.Right);
            var forward = MathUtil.Flat(t.Forward);
            if (right.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-4f)
                continue;
            right = Vector3.Normalize(right);
            forward = Vector3.Normalize(forward);
            var velocity = Vector3.Zero;
            if (last is not null && dt > 0f && last.TryGetValue(collider, out var before))
                velocity = MathUtil.Flat(c - before) / dt;
            else if (collider.AttachedRigidbody is { } body)
                velocity = MathUtil.Flat(body.Velocity);
            now?.TryAdd(collider, c);
            into.Add(new VehicleBox(c, right, forward, box.Size.X * 0.5f, box.Size.Z * 0.5f, velocity));
        }
    }
}
