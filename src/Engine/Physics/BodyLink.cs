/*
 * Leads from a Jitter2 shape id back to its collider, through a dictionary for a rigid body or one
 * fixed answer for a body with a single collider.
 */
using Jitter2.Collision.Shapes;

namespace PatrolCity.Engine.Physics;

/// <summary>Finds our collider (and rigid body) behind a Jitter2 body or shape.</summary>
internal sealed class BodyLink
{
    private readonly Collider? _single;
    private readonly Dictionary<ulong, Collider> _byShape = [];

    public BodyLink(Rigidbody rb) => Rigidbody = rb;

    public BodyLink(Collider single) => _single = single;

    public Rigidbody? Rigidbody { get; }

    /// <summary>
    /// With _single set the id is not looked at; otherwise an unregistered id gives null.
    /// </summary>
    public Collider? ColliderOf(ulong shapeId) => _single ?? _byShape.GetValueOrDefault(shapeId);

    public void Add(RigidBodyShape shape, Collider c) => _byShape[shape.ShapeId] = c;

    public void Clear() => _byShape.Clear();
}
