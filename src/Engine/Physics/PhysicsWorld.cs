using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>
/// The runtime's physics world, a Jitter2 world stepped single-threaded (deterministic) in the clock's
/// fixed step. Each step: colliders and moved transforms are synced, step handlers run (wheel forces),
/// gathered forces become velocity, the world moves, transforms are written, then contact and trigger
/// callbacks are sent.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Moves of a kinematic body's Transform shorter than this (m per step) are travelled, longer ones are teleports.</summary>
    public const float KINEMATIC_FOLLOW_DISTANCE = 2f;

    /// <summary>Gravity of a new world, m/s².</summary>
    public static readonly Vector3 DEFAULT_GRAVITY = new(0f, -9.81f, 0f);

    private readonly Runtime _runtime;
    private World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Transform> _movedStatics = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _dirtyStatics = [];
    private readonly List<(int Order, long Sequence, IPhysicsStepHandler Handler)> _handlers = [];
    private readonly List<IPhysicsStepHandler> _handlerScratch = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private int _nextColliderId = 1;
    private long _handlerSequence;
    private int _substepsLeft;
    private bool _contactsRead;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = NewWorld(DEFAULT_GRAVITY);
        Layers = new PhysicsLayers();
        InitQueries();
    }

    private World NewWorld(Vector3 gravity)
    {
        var world = new World
        {
            Gravity = gravity.ToJ(),
            ThreadModel = World.ThreadModelType.Regular,
        };
        world.BroadPhaseFilter = new LayerFilter(this);
        world.PostSubStep += OnPostSubStep;
        return world;
    }

    /// <summary>First body number of a renewed world.</summary>
    public const ulong RENEWED_FIRST_ID = 1UL << 40;

    /// <summary>
    /// Starts an empty world afresh, with body numbers from <see cref="RENEWED_FIRST_ID"/>: the physics
    /// engine orders contacts by those numbers and keeps them in one counter for the whole process, so a
    /// drive and its replay agree bit for bit only when both start their world the same way. False (and
    /// nothing changed) while bodies are still in the world.
    /// </summary>
    public bool Renew()
    {
        if (_bodies.Count > 0 || _statics.Count > 0 || _world.IsDisposed)
            return false;
        var gravity = Gravity;
        _world.Dispose();
        BodyIds?.SetValue(null, RENEWED_FIRST_ID);
        _world = NewWorld(gravity);
        _nextColliderId = 1;
        return true;
    }

    // The engine's process-wide body counter (checked by the replay tests when the package changes).
    private static readonly System.Reflection.FieldInfo? BodyIds =
        typeof(World).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);

    /// <summary>Acceleration of gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Layer names and the collision matrix.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders in the world.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>
    /// A 64-bit hash of every body's position, rotation and velocities, bit for bit, in the order the
    /// bodies joined: two runs that agree on it have moved every car the same way.
    /// </summary>
    public ulong StateDigest()
    {
        ulong hash = 14695981039346656037UL;
        void Mix(float v)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(v);
            hash *= 1099511628211UL;
        }
        foreach (var rb in _bodies)
        {
            var p = rb.Position;
            var q = rb.Rotation;
            var v = rb.Velocity;
            var w = rb.AngularVelocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix(v.X); Mix(v.Y); Mix(v.Z);
            Mix(w.X); Mix(w.Y); Mix(w.Z);
        }
        return hash;
    }

    /// <summary>Shorthand for <see cref="PhysicsLayers.IgnoreLayerCollision"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.IgnoreLayerCollision(a, b, ignore);

    /// <summary>Shorthand for <see cref="PhysicsLayers.GetIgnoreLayerCollision"/>.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => Layers.GetIgnoreLayerCollision(a, b);

    /// <summary>Runs <paramref name="handler"/> in every step; lower orders run first, equal orders by registration.</summary>
    public void AddStepHandler(IPhysicsStepHandler handler, int order = 0)
    {
        // Removing first makes a repeated call replace the entry instead of running the handler
        // twice. The new sequence number puts it behind others of the same order: adding A, B,
        // then A again runs B before A.
        RemoveStepHandler(handler);
        _handlers.Add((order, _handlerSequence++, handler));
        _handlers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Stops running <paramref name="handler"/>.</summary>
    public void RemoveStepHandler(IPhysicsStepHandler handler) => _handlers.RemoveAll(h => h.Handler == handler);

    /// <summary>Makes pending collider changes take effect now (queries and steps do it themselves).</summary>
    public void SyncColliders()
    {
        if (_world.IsDisposed)
            return;
        for (int i = 0; i < _dirtyStatics.Count; i++)
            RebuildStatic(_dirtyStatics[i]);
        _dirtyStatics.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            // Cleared so that the next change to this body queues it again.
            rb.ShapesDirty = false;
            if (rb.Registered)
                RebuildBody(rb);
        }
        _dirtyBodies.Clear();
    }

    internal void Step(float dt)
    {
        if (dt <= 0f || _world.IsDisposed)
            return;
        SyncColliders();
        SyncTransforms(dt);
        _handlerScratch.Clear();
        foreach (var h in _handlers)
            _handlerScratch.Add(h.Handler);
        foreach (var h in _handlerScratch)
        {
            try
            {
                h.PhysicsStep(dt);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Physics step handler {h.GetType().Name}: {e}");
            }
        }
        foreach (var rb in _bodies)
        {
            rb.FlushForces(dt);
            PrepareKinematicMove(rb, dt);
            rb.PreStepVelocity = rb.Body!.Velocity.ToV();
            rb.PreStepAngularVelocity = rb.Body.AngularVelocity.ToV();
            rb.PreStepPosition = rb.Body.Position.ToV();
        }
        _substepsLeft = _world.SubstepCount;
        _contactsRead = false;
        _world.Step(dt, false);
        StepCount++;
        foreach (var rb in _bodies)
            AfterStep(rb);
        if (!_contactsRead)
            DetectContacts();
        DetectTriggers();
        SendEvents();
    }

    // Contacts are read once the last substep is solved, before the world drops the ones that came apart
    // in it: a glance or a scrape makes and breaks its contacts within one step and is seen only here.
    private void OnPostSubStep(TimeStep step)
    {
        if (--_substepsLeft > 0 || _contactsRead)
            return;
        _contactsRead = true;
        DetectContacts();
    }

    /// <summary>Frees the Jitter2 world's unmanaged memory; the world is unusable afterwards.</summary>
    internal void Dispose()
    {
        if (!_world.IsDisposed)
            _world.Dispose();
    }

    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || rb.Body is null)
                continue;
            var t = rb.Transform;
            // The game moved the object since the last step (a respawn while paused, say): that is a teleport.
            if (t.Version != rb.WrittenVersion)
            {
                PlaceBody(rb);
                continue;
            }
            t.SetPositionAndRotation(Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha), Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha));
            rb.WrittenVersion = t.Version;
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Registered || _world.IsDisposed)
            return;
        // Set before the child search below, because ResolveRigidbody skips unregistered bodies.
        rb.Registered = true;
        var body = _world.CreateRigidBody();
        rb.Body = body;
        rb.Link = new BodyLink(rb);
        body.Tag = rb.Link;
        PlaceBody(rb);
        rb.ApplyPending();
        _bodies.Add(rb);
        foreach (var c in rb.Owner.GetComponentsInChildren<Collider>())
        {
            // Takes over colliders that were static or belonged to a body higher up. A child
            // collider with a nearer registered Rigidbody resolves to that one and stays with it.
            if (c.Registered && ResolveRigidbody(c) == rb && c.AttachedRigidbody != rb)
            {
                DetachCollider(c);
                c.AttachedRigidbody = rb;
                rb.Colliders.Add(c);
            }
        }
        // Built at once rather than queued, so the body has its shapes and mass when this returns.
        RebuildBody(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!rb.Registered || _world.IsDisposed)
            return;
        // Cleared first, so that re-adding the colliders below can't attach them to this body
        // again.
        rb.Registered = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        foreach (var c in rb.Colliders)
            ForgetPairs(c);
        if (rb.Body is not null)
            _world.Remove(rb.Body);
        rb.Body = null;
        rb.Link = null;
        var orphans = rb.Colliders.ToArray();
        rb.Colliders.Clear();
        foreach (var c in orphans)
        {
            c.AttachedRigidbody = null;
            c.Shapes.Clear();
            if (c.Registered)
            {
                // AddCollider ignores registered colliders, so the flag is dropped to let this one
                // find a body higher up or become static.
                c.Registered = false;
                AddCollider(c);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered || _world.IsDisposed)
            return;
        c.Registered = true;
        if (c.Id == 0)
            c.Id = _nextColliderId++;
        var rb = ResolveRigidbody(c);
        if (rb is not null)
        {
            c.AttachedRigidbody = rb;
            rb.Colliders.Add(c);
            MarkBodyDirty(rb);
        }
        else
        {
            _statics.Add(c);
            WatchStatic(c);
            MarkStaticDirty(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered || _world.IsDisposed)
            return;
        ForgetPairs(c);
        DetachCollider(c);
        ListTrigger(c, false);
        c.Registered = false;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.AttachedRigidbody is { } rb)
            MarkBodyDirty(rb);
        else
            MarkStaticDirty(c);
    }

    /// <summary>
    /// The flag spares a search of the list when a body that is already queued changes again.
    /// </summary>
    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty)
            return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>
    /// Gives the body exactly rb.Mass while the solid shapes decide how it is spread. Their summed
    /// inertia is scaled to fit: shapes weighing 8 in total on a body of mass 1200 have it
    /// multiplied by 150.
    /// </summary>
    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.Body is null)
            return;
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
                continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out float sm);
                inertia += si;
                shapeMass += sm;
            }
        }
        // Without solid shapes, or with an inertia too flat to invert, a simple diagonal inertia
        // based on the mass is used, which also avoids dividing by a zero shape mass.
        if (shapeMass <= 1e-9f || inertia.Determinant() <= 1e-12f)
            inertia = JSymmetricMatrix.Identity * rb.Mass;
        else
            inertia = inertia * (rb.Mass / shapeMass);
        rb.Body.SetMassInertia(inertia, rb.Mass, false);
    }

    /// <summary>Moves a body to its object's Transform now (a teleport).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body is null)
            return;
        PlaceBody(rb);
        // A sleeping body is woken so that it reacts to its new surroundings.
        rb.Body.SetActivationState(true);
    }

    private void DetachCollider(Collider c)
    {
        if (c.AttachedRigidbody is { } rb)
        {
            rb.Colliders.Remove(c);
            c.AttachedRigidbody = null;
            c.Shapes.Clear();
            if (rb.Registered)
                MarkBodyDirty(rb);
        }
        else
        {
            _statics.Remove(c);
            UnwatchStatic(c);
            _dirtyStatics.Remove(c);
            if (c.StaticBody is not null)
                _world.Remove(c.StaticBody);
            c.StaticBody = null;
            c.Shapes.Clear();
        }
    }

    private void MarkStaticDirty(Collider c)
    {
        if (!_dirtyStatics.Contains(c))
            _dirtyStatics.Add(c);
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and stops at the first
    /// registered Rigidbody; null means the collider is static.
    /// </summary>
    private static Rigidbody? ResolveRigidbody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            foreach (var comp in o.Components)
            {
                if (comp is Rigidbody rb && rb.Registered)
                    return rb;
            }
        }
        return null;
    }

    private void RebuildStatic(Collider c)
    {
        if (!c.Registered || c.AttachedRigidbody is not null)
            return;
        if (c.StaticBody is not null)
            _world.Remove(c.StaticBody);
        c.StaticBody = null;
        var t = c.Transform;
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = new BodyLink(c);
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(pose, out var inversePose);
        _shapeScratch.Clear();
        c.BuildShapes(t.WorldMatrix * inversePose, _shapeScratch);
        c.Shapes = [.. _shapeScratch];
        if (c.Shapes.Count > 0)
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        ListTrigger(c, true);
        c.StaticBody = body;
        c.StaticVersion = t.Version;
    }

    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var link = rb.Link!;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        link.Clear();
        var t = rb.Transform;
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(pose, out var inversePose);
        var toCentre = Matrix4x4.CreateTranslation(-rb.CenterOfMass);
        float friction = 0f, restitution = 0f;
        foreach (var c in rb.Colliders)
        {
            _shapeScratch.Clear();
            if (c.IsActiveAndEnabled || c.Registered)
                c.BuildShapes(c.Transform.WorldMatrix * inversePose * toCentre, _shapeScratch);
            c.Shapes = [.. _shapeScratch];
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                link.Add(s, c);
            }
            ListTrigger(c, true);
            friction = Math.Max(friction, c.Friction);
            restitution = Math.Max(restitution, c.Bounciness);
        }
        body.Friction = rb.Colliders.Count > 0 ? friction : Collider.DEFAULT_FRICTION;
        body.Restitution = restitution;
        UpdateMass(rb);
        PlaceBody(rb);
    }

    /// <summary>
    /// Copies the Transform to the body, adding the rotated mass centre offset: an unrotated object
    /// at height 1 with CenterOfMass (0, -0.5, 0) puts the body at height 0.5. Previous and current
    /// poses are made equal, so Interpolate doesn't slide the object from its old place.
    /// </summary>
    private static void PlaceBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = rb.Body!;
        var rotation = t.Rotation;
        body.Orientation = rotation.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = rotation;
        rb.WrittenVersion = t.Version;
    }

    private void SyncTransforms(float dt)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Transform.Version != rb.WrittenVersion)
            {
                if (rb.IsKinematic && Vector3.Distance(rb.Transform.Position, rb.Position) < KINEMATIC_FOLLOW_DISTANCE)
                {
                    // A kinematic body moved a little by the game travels there, pushing what is in the way.
                    rb.MoveTarget = rb.Transform.Position;
                    rb.RotateTarget = rb.Transform.Rotation;
                    rb.WrittenVersion = rb.Transform.Version;
                }
                else
                    PlaceBody(rb);
            }
            float linear = rb.Drag * dt;
            float angular = rb.AngularDrag * dt;
            rb.Body!.Damping = (Math.Clamp(linear / (1f + linear), 0f, 1f), Math.Clamp(angular / (1f + angular), 0f, 1f));
        }
        // Only the statics whose objects changed since the last step: the city holds thousands that never move.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var t = _movedStatics[i];
            t.StaticMoveQueued = false;
            if (t.StaticColliders is not { } colliders)
                continue;
            foreach (var c in colliders)
            {
                if (c.StaticBody is null || t.Version == c.StaticVersion)
                    continue;
                // Each of the two moves the body in the broad phase: a static that only turns (a spinning pick-up) is turned only.
                var position = t.Position.ToJ();
                var orientation = t.Rotation.ToJ();
                if (!position.Equals(c.StaticBody.Position))
                    c.StaticBody.Position = position;
                if (!orientation.Equals(c.StaticBody.Orientation))
                    c.StaticBody.Orientation = orientation;
                c.StaticVersion = t.Version;
            }
        }
        _movedStatics.Clear();
    }

    internal void QueueStaticMove(Transform t) => _movedStatics.Add(t);

    private void WatchStatic(Collider c)
    {
        var t = c.Transform;
        (t.StaticColliders ??= []).Add(c);
        t.StaticWorld = this;
    }

    private static void UnwatchStatic(Collider c)
    {
        var t = c.Transform;
        if (t.StaticColliders is not { } list)
            return;
        list.Remove(c);
        if (list.Count == 0)
        {
            t.StaticColliders = null;
            t.StaticWorld = null;
        }
    }

    /// <summary>
    /// Turns pending targets into velocities that reach them within one step, so the solver sees a
    /// moving body that can push others rather than one that jumps.
    /// </summary>
    private static void PrepareKinematicMove(Rigidbody rb, float dt)
    {
        if (!rb.IsKinematic)
            return;
        var body = rb.Body!;
        rb.PreStepVelocity = body.Velocity.ToV();
        // Covering 0.1 m with a dt of 0.02 takes 5 m/s.
        if (rb.MoveTarget is { } target)
            body.Velocity = ((target - rb.Position) / dt).ToJ();
        if (rb.RotateTarget is { } turn)
        {
            var delta = Quaternion.Normalize(turn * Quaternion.Inverse(body.Orientation.ToQ()));
            // A quaternion and its negative are the same rotation, and a positive W picks the
            // short way round: W = -0.9 would mean a turn of about 308 degrees, 0.9 one of about
            // 52.
            if (delta.W < 0f)
                delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            // With almost no turn left the axis has no length, and normalizing it would give NaN.
            body.AngularVelocity = axis.LengthSquared() > 1e-12f
                ? (Vector3.Normalize(axis) * (angle / dt)).ToJ()
                : JVector.Zero;
        }
        // A sleeping body wouldn't move, so having a target wakes it.
        if (rb.MoveTarget is not null || rb.RotateTarget is not null)
            body.SetActivationState(true);
    }

    private static void AfterStep(Rigidbody rb)
    {
        var body = rb.Body!;
        if (rb.IsKinematic && (rb.MoveTarget is not null || rb.RotateTarget is not null))
        {
            if (rb.MoveTarget is not null)
                body.Velocity = rb.PreStepVelocity.ToJ();
            if (rb.RotateTarget is not null)
                body.AngularVelocity = JVector.Zero;
            rb.MoveTarget = null;
            rb.RotateTarget = null;
        }
        var rotation = body.Orientation.ToQ();
        var position = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, rotation);
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        rb.CurrPosition = position;
        rb.CurrRotation = rotation;
        if (!rb.Interpolate)
        {
            var t = rb.Transform;
            // A body left where the last step put it (parked or asleep) leaves its object as it is: writing the
            // same pose again would only mark the object and all its parts changed, every step.
            if (t.Version != rb.StepWrittenVersion || position != rb.StepWrittenPosition || rotation != rb.StepWrittenRotation)
            {
                t.SetPositionAndRotation(position, rotation);
                rb.StepWrittenPosition = position;
                rb.StepWrittenRotation = rotation;
                rb.StepWrittenVersion = t.Version;
            }
            rb.WrittenVersion = t.Version;
        }
    }

    /// <summary>Keeps pairs out of the narrow phase: triggers, switched-off bodies and ignored layer pairs.</summary>
    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // True lets the pair through, so proxies that don't map to a collider are left to
            // Jitter2.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            var ca = ColliderOf(a);
            var cb = ColliderOf(b);
            if (ca is null || cb is null)
                return true;
            return physics.CanTouch(ca, cb);
        }
    }

    /// <summary>
    /// Symmetric test by layer pair. A collider without a Rigidbody passes the DetectCollisions
    /// check, because the pattern doesn't match null.
    /// </summary>
    internal bool CanTouch(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger)
            return false;
        if (a.AttachedRigidbody is { DetectCollisions: false } || b.AttachedRigidbody is { DetectCollisions: false })
            return false;
        return !Layers.GetIgnoreLayerCollision(a.Owner.Layer, b.Owner.Layer);
    }

    /// <summary>
    /// Goes from the shape to its body's BodyLink and looks the shape up by id. Gives null for a
    /// shape without a body or a body whose Tag isn't a BodyLink, which callers have to handle.
    /// </summary>
    internal static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is BodyLink link ? link.ColliderOf(shape.ShapeId) : null;
}
