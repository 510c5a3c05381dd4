/*
 * Turns the contacts and overlaps that Jitter2 reports for a step into enter and exit callbacks on
 * components. DetectContacts reads the bodies' arbiters into _touching and DetectTriggers tests
 * shapes into _overlapping; both dictionaries last from step to step, so a pair that is new queues
 * an enter and one that has gone queues an exit. Detection just fills _events, and SendEvents runs
 * the callbacks afterwards, so game code does not run while bodies and dictionaries are being
 * walked. Contact positions and velocities rest on the pre-step values kept by each Rigidbody,
 * which must be recorded before the world moves.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Steps a touch may be missing before it counts as ended (a landing that skips is one touch).</summary>
    public const int CONTACT_EXIT_STEPS = 3;

    // Contact points this far apart still count as touching (Jitter2 also keeps predicted contacts).
    private const float TOUCH_SLOP = 0.01f;

    /// <summary>
    /// A pair stays here through short gaps, until its exit is queued or ForgetPairs drops it.
    /// </summary>
    private readonly Dictionary<long, Touch> _touching = [];
    private readonly Dictionary<long, (Collider A, Collider B)> _overlapping = [];
    /// <summary>
    /// Pairs found overlapping in the current pass; DetectTriggers compares it with _overlapping to
    /// find the ones that ended.
    /// </summary>
    private readonly HashSet<long> _overlapSeen = [];
    /// <summary>
    /// Shared by DetectContacts, DetectTriggers and ForgetPairs. Each clears it before filling it,
    /// so none of them may call another while its own keys are still in use.
    /// </summary>
    private readonly List<long> _keyScratch = [];
    private readonly List<PendingEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _triggerScratch = [];
    // Every trigger collider in the world, in the order its shapes were first made.
    private readonly List<Collider> _triggers = [];

    /// <summary>Up to this many trigger colliders, a body's shapes are tested against them directly instead of through the whole tree.</summary>
    private const int DIRECT_TRIGGER_LIMIT = 64;

    private enum EventKind
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>
    /// ForA and ForB describe one touch from each side. Trigger events leave both null, as their
    /// callbacks receive just the other collider.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? ForA, Collision? ForB);

    /// <summary>
    /// A and B keep the order from when the touch began, even if a later arbiter names the pair the
    /// other way round. Velocity is A relative to B, so readers on B's side must flip the signs.
    /// </summary>
    private sealed class Touch(Collider a, Collider b)
    {
        public Collider A = a;
        public Collider B = b;
        public int Missed;
        public bool Seen;
        public Vector3 LastRelativeVelocity;
        // The latest step's first contact, its normal facing A, and the pair's normal impulse.
        public Vector3 Point;
        public Vector3 NormalForA;
        public float Impulse;
    }

    /// <summary>
    /// Puts the smaller id in the high half, so both orders of a pair give one key: ids 7 and 3
    /// give (3 &lt;&lt; 32) | 7 either way. The uint cast keeps the low half from sign-extending
    /// into the high one.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void DetectContacts()
    {
        // Seen is set again by ReadArbiter, so after the loop over the bodies a false value means
        // no contact this step.
        foreach (var t in _touching.Values)
            t.Seen = false;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            foreach (var arbiter in body.Contacts)
                ReadArbiter(arbiter);
        }
        _keyScratch.Clear();
        foreach (var (key, t) in _touching)
        {
            if (t.Seen)
            {
                t.Missed = 0;
                continue;
            }
            // A pair last seen in step 10 reaches Missed 1, 2 and 3 in steps 11, 12 and 13, and
            // its exit is queued in step 13. Being seen in step 12 would have reset the count.
            if (++t.Missed >= CONTACT_EXIT_STEPS)
                _keyScratch.Add(key);
        }
        // Sorting makes the order of exits follow collider ids instead of the dictionary's
        // internal order.
        _keyScratch.Sort();
        foreach (long key in _keyScratch)
        {
            var t = _touching[key];
            _touching.Remove(key);
            // The touch has no contact now, so the exit carries the relative velocity from the
            // last step it was seen in, negated for B; contacts and impulse keep their empty
            // defaults.
            _events.Add(new PendingEvent(EventKind.CollisionExit, t.A, t.B,
                new Collision { Collider = t.B, ThisCollider = t.A, RelativeVelocity = t.LastRelativeVelocity },
                new Collision { Collider = t.A, ThisCollider = t.B, RelativeVelocity = -t.LastRelativeVelocity }));
        }
    }

    private unsafe void ReadArbiter(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & ContactData.MaskContactAll) == 0)
            return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var c1 = ColliderOfBody(body1, data.Key.Key1, data.Key.Key2);
        var c2 = ColliderOfBody(body2, data.Key.Key2, data.Key.Key1);
        if (c1 is null || c2 is null || c1 == c2)
            return;
        long key = PairKey(c1, c2);
        bool known = _touching.TryGetValue(key, out var touch);
        // An arbiter between two moving bodies is met once from each body, and colliders with
        // several shapes can have several arbiters. The first one with a usable point speaks for
        // the pair in this step.
        if (known && touch!.Seen)
            return;

        // Four slots match the four contacts an arbiter can hold. The span lives on the stack, so
        // an enter event copies its points into arrays.
        Span<ContactPoint> points = stackalloc ContactPoint[4];
        int count = 0;
        float impulse = 0f;
        // Contact offsets are still those of the narrow phase, from where the bodies were before they moved.
        var p1Body = PositionBefore(body1);
        var p2Body = PositionBefore(body2);
        for (int i = 0; i < 4; i++)
        {
            uint bit = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((data.UsageMask & bit) == 0)
                continue;
            ref var contact = ref ContactAt(ref data, i);
            var n = contact.Normal.ToV();
            var p1 = p1Body + contact.RelativePosition1.ToV();
            var p2 = p2Body + contact.RelativePosition2.ToV();
            float penetration = Vector3.Dot(p1 - p2, n);
            // Penetration is negative across a gap: points 0.02 apart give -0.02, below -0.01, and
            // are skipped as merely predicted. A contact that carried an impulse counts whatever
            // its gap, since the bodies did push on each other.
            if (penetration < -TOUCH_SLOP && contact.Impulse <= 0f)
                continue;
            points[count++] = new ContactPoint((p1 + p2) * 0.5f, n);
            impulse += Math.Max(0f, contact.Impulse);
        }
        // Leaving before Seen is set lets another arbiter of the same pair still supply the
        // contact, or else lets the step count as missed.
        if (count == 0)
            return;

        // The first usable point stands for the whole touch. Velocities are taken from before the
        // step because the solver has already changed the current ones, which would hide the speed
        // of the impact.
        var point = points[0].Point;
        var relative = PointVelocityBefore(body1, point) - PointVelocityBefore(body2, point);
        if (known)
        {
            // Everything computed here is from c1's side. If the touch began with c2 as A,
            // velocity and normal are turned round, so the stored values keep facing the same way.
            // A known touch queues no new enter.
            bool same = touch!.A == c1;
            touch.Seen = true;
            touch.LastRelativeVelocity = same ? relative : -relative;
            touch.Point = point;
            touch.NormalForA = same ? -points[0].Normal : points[0].Normal;
            touch.Impulse = impulse;
            return;
        }
        touch = new Touch(c1, c2) { Seen = true, LastRelativeVelocity = relative, Point = point, NormalForA = -points[0].Normal, Impulse = impulse };
        _touching[key] = touch;
        // Each side needs its own array because the normals are opposite. For a car as body 1 on a
        // road as body 2 the normal is (0, -1, 0); the car is told (0, 1, 0), which passes
        // IsFloor, and the road is told (0, -1, 0), which does not.
        var forOne = new ContactPoint[count];
        var forTwo = new ContactPoint[count];
        for (int i = 0; i < count; i++)
        {
            // A positive impulse pushes body 2 along the normal, so it faces body 2.
            forOne[i] = new ContactPoint(points[i].Point, -points[i].Normal);
            forTwo[i] = points[i];
        }
        _events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2,
            new Collision { Collider = c2, ThisCollider = c1, Contacts = forOne, RelativeVelocity = relative, ImpulseMagnitude = impulse },
            new Collision { Collider = c1, ThisCollider = c2, Contacts = forTwo, RelativeVelocity = -relative, ImpulseMagnitude = impulse }));
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so reading a contact does not copy it. Index 3
    /// falls to the default case.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// Tries the key expected for this body, then the other one, so the lookup does not depend on
    /// the arbiter's keys following its body order. Null, for a body without a BodyLink or an
    /// unknown key, makes the caller skip the arbiter.
    /// </summary>
    private static Collider? ColliderOfBody(RigidBody body, ulong key, ulong otherKey)
    {
        if (body.Tag is not BodyLink link)
            return null;
        return link.ColliderOf(key) ?? link.ColliderOf(otherKey);
    }

    /// <summary>
    /// Adds the spin's share, angular velocity cross arm, to the linear velocity: a spin of (0, 2,
    /// 0) with an arm of (3, 0, 0) adds (0, 0, -6). Bodies without a Rigidbody count as still.
    /// </summary>
    private static Vector3 PointVelocityBefore(RigidBody body, Vector3 point)
    {
        if (body.Tag is not BodyLink { Rigidbody: { } rb })
            return Vector3.Zero;
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - rb.PreStepPosition);
    }

    private static Vector3 PositionBefore(RigidBody body) =>
        body.Tag is BodyLink { Rigidbody: { } rb } ? rb.PreStepPosition : body.Position.ToV();

    /// <summary>
    /// Adds to <paramref name="into"/> what the colliders of <paramref name="body"/> touch now (between the
    /// touch's enter and exit), one entry a touching pair, seen from the body's side, as of the last step it
    /// was seen in: for effects that last while a touch does (a scrape).
    /// </summary>
    public void GetTouches(Rigidbody body, List<Touching> into)
    {
        // Entries are appended, so a caller that reuses its list clears it first. The impulse is a
        // plain amount and is not negated for the B side.
        foreach (var t in _touching.Values)
        {
            if (t.A.AttachedRigidbody == body)
                into.Add(new Touching(t.B, t.A, t.Point, t.NormalForA, t.LastRelativeVelocity, t.Impulse));
            else if (t.B.AttachedRigidbody == body)
                into.Add(new Touching(t.A, t.B, t.Point, -t.NormalForA, -t.LastRelativeVelocity, t.Impulse));
        }
    }

    private void DetectTriggers()
    {
        _overlapSeen.Clear();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            foreach (var c in rb.Colliders)
            {
                foreach (var shape in c.Shapes)
                    FindTriggerOverlaps(c, shape, body);
            }
        }
        _keyScratch.Clear();
        foreach (var key in _overlapping.Keys)
        {
            // Unlike contacts, overlaps have no grace steps: one pass without the pair ends it.
            if (!_overlapSeen.Contains(key))
                _keyScratch.Add(key);
        }
        _keyScratch.Sort();
        foreach (long key in _keyScratch)
        {
            var (a, b) = _overlapping[key];
            _overlapping.Remove(key);
            _events.Add(new PendingEvent(EventKind.TriggerExit, a, b, null, null));
        }
    }

    /// <summary>
    /// The walk starts from the rigid bodies' colliders, so a pair is found when at least one side
    /// belongs to a body. Cheap checks come first and the exact shape test last.
    /// </summary>
    private void FindTriggerOverlaps(Collider c, RigidBodyShape shape, RigidBody body)
    {
        _triggerScratch.Clear();
        var box = shape.WorldBoundingBox;
        // A collider that is no trigger can only overlap a trigger: with few of them, they are looked at
        // directly, which spares each body a walk down the tree past the city's thousands of statics.
        if (!c.IsTrigger && _triggers.Count <= DIRECT_TRIGGER_LIMIT)
            GatherTriggerShapes(box);
        else
            _world.DynamicTree.Query(_triggerScratch, box);
        foreach (var proxy in _triggerScratch)
        {
            if (proxy is not RigidBodyShape other || other.RigidBody is null || other.RigidBody == body)
                continue;
            var co = ColliderOf(other);
            if (co is null || !(c.IsTrigger || co.IsTrigger))
                continue;
            if (Layers.GetIgnoreLayerCollision(c.Owner.Layer, co.Owner.Layer))
                continue;
            long key = PairKey(c, co);
            // Several shapes of one collider, or both bodies of a pair, can find the same overlap;
            // one proven hit is enough for the step.
            if (_overlapSeen.Contains(key))
                continue;
            var otherBody = other.RigidBody;
            var rotation = body.Orientation;
            var position = body.Position;
            var otherRotation = otherBody.Orientation;
            var otherPosition = otherBody.Position;
            if (!NarrowPhase.Overlap(shape, other, rotation, otherRotation, position, otherPosition))
                continue;
            _overlapSeen.Add(key);
            // The pair is marked as seen on each step it overlaps, but TryAdd succeeds just the
            // first time, so the enter is queued once.
            if (_overlapping.TryAdd(key, (c, co)))
                _events.Add(new PendingEvent(EventKind.TriggerEnter, c, co, null, null));
        }
        _triggerScratch.Clear();
    }

    /// <summary>
    /// Compares bounding boxes only, as the tree query does. The caller still filters out the
    /// body's own shapes and runs the exact test.
    /// </summary>
    private void GatherTriggerShapes(in JBoundingBox box)
    {
        foreach (var trigger in _triggers)
        {
            foreach (var s in trigger.Shapes)
            {
                var other = s.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(box, other))
                    _triggerScratch.Add(s);
            }
        }
    }

    /// <summary>Keeps the list of trigger colliders up to date once <paramref name="c"/> has its shapes made, or has lost them for good.</summary>
    private void ListTrigger(Collider c, bool present)
    {
        // ListedAsTrigger mirrors membership of _triggers, so repeated calls add no duplicates. A
        // collider whose IsTrigger was turned off gives false here and is taken out, even though
        // it is present.
        bool listed = present && c.IsTrigger;
        if (listed == c.ListedAsTrigger)
            return;
        c.ListedAsTrigger = listed;
        if (listed)
            _triggers.Add(c);
        else
            _triggers.Remove(c);
    }

    /// <summary>
    /// Drops the collider's pairs without queuing exits, so its partners get no exit callback from
    /// here. Events already in _events are left alone.
    /// </summary>
    private void ForgetPairs(Collider c)
    {
        _keyScratch.Clear();
        foreach (var (key, t) in _touching)
        {
            if (t.A == c || t.B == c)
                _keyScratch.Add(key);
        }
        foreach (long key in _keyScratch)
            _touching.Remove(key);
        _keyScratch.Clear();
        foreach (var (key, pair) in _overlapping)
        {
            if (pair.A == c || pair.B == c)
                _keyScratch.Add(key);
        }
        foreach (long key in _keyScratch)
            _overlapping.Remove(key);
        _keyScratch.Clear();
    }

    private void SendEvents()
    {
        if (_events.Count == 0)
            return;
        // Works on a copy and empties the queue first, so events queued by a callback wait for the
        // next call instead of changing the list being walked.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                    Send(e.A, c => c.OnCollisionEnter(e.ForA!), "OnCollisionEnter");
                    Send(e.B, c => c.OnCollisionEnter(e.ForB!), "OnCollisionEnter");
                    break;
                case EventKind.CollisionExit:
                    Send(e.A, c => c.OnCollisionExit(e.ForA!), "OnCollisionExit");
                    Send(e.B, c => c.OnCollisionExit(e.ForB!), "OnCollisionExit");
                    break;
                case EventKind.TriggerEnter:
                    Send(e.A, c => c.OnTriggerEnter(e.B), "OnTriggerEnter");
                    Send(e.B, c => c.OnTriggerEnter(e.A), "OnTriggerEnter");
                    break;
                case EventKind.TriggerExit:
                    Send(e.A, c => c.OnTriggerExit(e.B), "OnTriggerExit");
                    Send(e.B, c => c.OnTriggerExit(e.A), "OnTriggerExit");
                    break;
            }
        }
    }

    /// <summary>Tells the collider's object and, when different, its rigid body's object.</summary>
    private void Send(Collider side, Action<Component> call, string step)
    {
        // Checked at delivery, because an earlier callback may have destroyed the object after the
        // event was queued. The other side is still told.
        if (side.Owner is null || side.Owner.IsDestroyed)
            return;
        SendTo(side.Owner, call, step);
        var rbOwner = side.AttachedRigidbody?.Owner;
        if (rbOwner is not null && rbOwner != side.Owner)
            SendTo(rbOwner, call, step);
    }

    private void SendTo(SceneObject target, Action<Component> call, string step)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            // The one Contacts flag covers all four callbacks. The active state is read just
            // before each call, so a component disabled by an earlier callback is passed over.
            if (comp.Hooks.Contacts && comp.IsActiveAndEnabled)
                _runtime.Objects.Invoke(comp, call, step);
        }
    }
}
