using System.Numerics;

namespace PatrolCity.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Y is up, -Z is forward
/// and +X is right (the right-handed convention the renderer uses). Angles given in degrees.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// While a transform is dirty its descendants are too, so a clean matrix can be returned
    /// without checking the ancestors.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped on every change of this transform or an ancestor (renderers cache on it).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the local matrix stands left of the parent's. A child at x = 2
                // under a parent at x = 10 with scale 3 lands at 2 * 3 + 10 = 16.
                _worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _dirty = false;
            }
            return _worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        // Undoes the parent's matrix: for a parent at x = 10 with scale 3, world x = 16 is stored
        // as local x = 2.
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Inverse(Parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        // Built from rotations alone, so scale in the chain does not enter into it.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Removes the parent's turn first: world yaw 120 under a parent at yaw 90 is stored as
        // local yaw 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
            return;
        // Walks up from the new parent; meeting this transform would mean a loop, on which
        // WorldMatrix and MarkDirty would recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        }
        // Read before the link changes, since both depend on the old parent.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // Otherwise the local values stay and the object moves with its new parent. Scale is not
        // compensated in either case.
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        // Needed even when no local value changed, because the cached matrices still include the
        // old parent.
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>Sets both at once, as the two setters would, with the object and its parts marked changed once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, Inverse(Parent.WorldMatrix));
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Inverse(WorldMatrix));
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>Turns about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? Find(string name)
    {
        // The transform itself is not tested. A child's whole subtree is searched before its next
        // sibling, so a deep match can win over a later direct child.
        foreach (var child in _children)
        {
            if (child.Owner.Name == name)
                return child;
            var deeper = child.Find(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    internal void MarkDirty()
    {
        _dirty = true;
        Version++;
        if (StaticWorld is not null && !StaticMoveQueued)
        {
            StaticMoveQueued = true;
            StaticWorld.QueueStaticMove(this);
        }
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    /// <summary>Static colliders on this object; while there are any, a change tells their physics world, which moves only those.</summary>
    internal List<Physics.Collider>? StaticColliders;
    internal Physics.PhysicsWorld? StaticWorld;
    internal bool StaticMoveQueued;

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale, yields identity, so the point
    /// passes through unconverted.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
