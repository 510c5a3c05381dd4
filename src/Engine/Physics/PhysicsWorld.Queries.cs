/*
 * Answers ray, sphere-sweep and sphere-overlap questions against the Jitter2 dynamic tree and
 * turns the proxies it returns back into engine colliders. Casts go through Prepare, which applies
 * pending collider changes and normalizes the direction, then store layer mask, trigger choice and
 * ignored body in the shared _query fields. The tree calls AcceptProxy, which reads those fields,
 * so one cast must finish before another starts. OverlapSphere takes its own path: a box query on
 * the tree, then an exact test per shape. InitQueries must run before the first cast.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PatrolCity.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most hits <see cref="RaycastAll"/> gathers along one ray.</summary>
    public const int MAX_RAYCAST_ALL_HITS = 64;

    /// <summary>
    /// Compared with squared lengths, so a vector shorter than about 3.2e-5 counts as having no
    /// direction.
    /// </summary>
    private const float MIN_DIRECTION_LENGTH = 1e-9f;

    // Query settings read by the cached filter delegates (queries run on the main thread only).
    private int _queryMask;
    private bool _queryTriggers;
    private RigidBody? _queryIgnoreBody;
    /// <summary>
    /// Colliders that AcceptProxy turns away; RaycastAll fills it with its earlier hits, and single
    /// casts empty it first.
    /// </summary>
    private readonly HashSet<Collider> _queryExclude = [];
    private readonly List<IDynamicTreeProxy> _overlapScratch = [];
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = -1, bool hitTriggers = false) =>
        RaycastIgnoring(origin, direction, maxDistance, out hit, layerMask, hitTriggers, null);

    /// <summary>Every collider along the ray (one hit each), nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = -1, bool hitTriggers = false)
    {
        // The tree reports one nearest hit per cast, so the ray is cast again with the colliders
        // found so far excluded. Three colliders on the ray take four casts, the last of which
        // finds nothing and ends the loop.
        var hits = new List<RaycastHit>();
        if (!Prepare(ref direction, maxDistance))
            return hits;
        _queryExclude.Clear();
        while (hits.Count < MAX_RAYCAST_ALL_HITS && CastRay(origin, direction, maxDistance, layerMask, hitTriggers, null, out var hit))
        {
            hits.Add(hit);
            _queryExclude.Add(hit.Collider);
        }
        _queryExclude.Clear();
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>Sweeps a sphere along the ray; a collider the sphere starts inside is hit at distance 0.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = -1) =>
        SphereCastIgnoring(origin, radius, direction, maxDistance, out hit, layerMask, null);

    /// <summary>Colliders that overlap the sphere (triggers only when asked), in a stable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = false)
    {
        SyncColliders();
        var found = new List<Collider>();
        if (radius <= 0f || !JitterMath.IsFinite(center) || _world.IsDisposed)
            return found;
        var probe = new SphereShape(radius);
        // The cube around the sphere gives a coarse first pick; its corners lie about 1.73 radii
        // from the center, so candidates still need the exact test below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _overlapScratch.Clear();
        _world.DynamicTree.Query(_overlapScratch, box);
        var probeRotation = JQuaternion.Identity;
        var probePosition = center.ToJ();
        foreach (var proxy in _overlapScratch)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is null)
                continue;
            var c = ColliderOf(shape);
            // Bit n of the mask stands for layer n: layer 3 tests bit value 8, and the default -1
            // has all bits set. The Contains check lists a collider built from several shapes
            // once.
            if (c is null || (c.IsTrigger && !hitTriggers) || (layerMask & (1 << c.Owner.Layer)) == 0 || found.Contains(c))
                continue;
            var body = shape.RigidBody;
            var rotation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(probe, shape, probeRotation, rotation, probePosition, position))
                found.Add(c);
        }
        _overlapScratch.Clear();
        // Sorting by Id makes the order independent of how the tree happens to return its proxies.
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return found;
    }

    /// <summary>A ray cast that skips one rigid body (a car's own wheels look past the car).</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance))
            return false;
        // Leftover exclusions would hide colliders from this cast.
        _queryExclude.Clear();
        return CastRay(origin, direction, maxDistance, layerMask, hitTriggers, ignore?.Body, out hit);
    }

    /// <summary>A sphere cast that skips one rigid body.</summary>
    internal bool SphereCastIgnoring(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        // A sphere without size is handled as a plain ray, again with triggers left out.
        if (radius <= 0f)
            return RaycastIgnoring(origin, direction, maxDistance, out hit, layerMask, false, ignore);
        if (!Prepare(ref direction, maxDistance))
            return false;
        _queryExclude.Clear();
        _queryMask = layerMask;
        _queryTriggers = false;
        _queryIgnoreBody = ignore?.Body;
        var position = origin.ToJ();
        var jDirection = direction.ToJ();
        bool found = _world.DynamicTree.SweepCastSphere(radius, position, jDirection, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _queryIgnoreBody = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c)
            return false;
        var n = normal.ToV();
        // No distance travelled or no usable normal means the sphere began in contact, so the hit
        // is placed at the origin and faces back along the sweep.
        if (lambda <= 0f || n.LengthSquared() < MIN_DIRECTION_LENGTH)
        {
            hit = new RaycastHit { Point = origin, Normal = -direction, Distance = 0f, Collider = c };
            return true;
        }
        n = Vector3.Normalize(n);
        // Turns the normal against the sweep: moving along +X, a normal of (1, 0, 0) becomes (-1,
        // 0, 0).
        if (Vector3.Dot(n, direction) > 0f)
            n = -n;
        hit = new RaycastHit { Point = pointB.ToV(), Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
    }

    /// <summary>
    /// Shared entry check of the casts. It syncs colliders before testing the arguments, and on
    /// success leaves direction at unit length, so the lambda returned by the tree is a distance in
    /// world units.
    /// </summary>
    private bool Prepare(ref Vector3 direction, float maxDistance)
    {
        SyncColliders();
        if (_world.IsDisposed || maxDistance <= 0f || !JitterMath.IsFinite(direction) || direction.LengthSquared() < MIN_DIRECTION_LENGTH)
            return false;
        direction = Vector3.Normalize(direction);
        return true;
    }

    /// <summary>
    /// Expects a direction already normalized by Prepare and leaves _queryExclude to the caller,
    /// which is what lets RaycastAll build it up between calls.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnoreBody = ignore;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, null,
            out var proxy, out var normal, out float lambda);
        // Dropped after the cast so that the field doesn't hold on to the body.
        _queryIgnoreBody = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c)
            return false;
        var n = normal.ToV();
        // When the tree gives no usable normal, the hit faces back along the ray instead of
        // normalizing a zero vector into NaN.
        n = n.LengthSquared() < MIN_DIRECTION_LENGTH ? -direction : Vector3.Normalize(n);
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>
    /// Runs inside the tree's search, before a shape can become the nearest hit, so a rejected
    /// collider doesn't block the ones behind it. Shapes without a body are refused first, which
    /// means a null _queryIgnoreBody matches nothing.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is null || shape.RigidBody == _queryIgnoreBody)
            return false;
        var c = ColliderOf(shape);
        if (c is null || (c.IsTrigger && !_queryTriggers))
            return false;
        if ((_queryMask & (1 << c.Owner.Layer)) == 0)
            return false;
        return _queryExclude.Count == 0 || !_queryExclude.Contains(c);
    }
}
