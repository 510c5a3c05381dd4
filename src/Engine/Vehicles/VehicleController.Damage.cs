using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Vehicles;

public sealed partial class VehicleController
{
    /// <summary>Name of the child whose meshes are the deformable body.</summary>
    public const string BODY_CHILD = "Body";

    /// <summary>Materials whose name starts with this mark the body's meshes when there is no body child.</summary>
    public const string PAINT_MATERIAL_PREFIX = "Paint";

    // Hits slower than this (m/s, along the contact normal) leave no mark.
    private const float DENT_MIN_SPEED = 4f;
    private const float DAMAGE_PER_MS = 0.02f;
    private const float DENT_DEPTH_PER_MS = 0.012f;
    private const float MAX_DENT_DEPTH = 0.18f;
    private const float DENT_RADIUS = 0.7f;

    private sealed class BodyMesh(MeshRenderer renderer, Mesh copy, Vector3[] original)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Mesh Copy = copy;
        public readonly Vector3[] Original = original;
    }

    private BodyMesh[] _bodyMeshes = [];
    private bool _bodyMeshesMade;

    /// <summary>Body damage 0 (new) .. 1 (wrecked).</summary>
    public float Damage { get; private set; }

    /// <summary>Whether strong hits dent the body.</summary>
    public bool UseDamage { get; set; } = true;

    /// <summary>Raised after a hit dented the car; the argument is the impact speed, m/s.</summary>
    public event Action<float>? Damaged;

    /// <summary>Undoes all body damage.</summary>
    public void Repair()
    {
        foreach (var m in _bodyMeshes)
        {
            Array.Copy(m.Original, m.Copy.Vertices, m.Original.Length);
            m.Copy.MarkChanged();
        }
        Damage = 0f;
    }

    /// <summary>Dents the body at a world point, pushed along <paramref name="inward"/>, as a hit at <paramref name="impactSpeed"/> m/s would.</summary>
    public void ApplyDamage(Vector3 worldPoint, Vector3 inward, float impactSpeed)
    {
        if (impactSpeed <= DENT_MIN_SPEED || inward.LengthSquared() < 1e-8f)
            return;
        float excess = impactSpeed - DENT_MIN_SPEED;
        Damage = Math.Clamp(Damage + excess * DAMAGE_PER_MS, 0f, 1f);
        float depth = Math.Min(MAX_DENT_DEPTH, excess * DENT_DEPTH_PER_MS);
        inward = Vector3.Normalize(inward);
        foreach (var m in BodyMeshes())
        {
            var t = m.Renderer.Transform;
            var local = t.InverseTransformPoint(worldPoint);
            var push = Vector3.Normalize(t.InverseTransformDirection(inward)) * depth;
            var vertices = m.Copy.Vertices;
            bool changed = false;
            for (int i = 0; i < vertices.Length; i++)
            {
                float d = Vector3.Distance(vertices[i], local);
                if (d >= DENT_RADIUS)
                    continue;
                float falloff = 1f - d / DENT_RADIUS;
                vertices[i] += push * (falloff * falloff);
                changed = true;
            }
            if (changed)
                m.Copy.MarkChanged();
        }
        Damaged?.Invoke(impactSpeed);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!UseDamage || collision.Contacts.Length == 0)
            return;
        var contact = collision.Contacts[0];
        // The ground is no crash, however fast the car lands or slides on it.
        if (contact.IsFloor)
            return;
        float impact = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        ApplyDamage(contact.Point, contact.Normal, impact);
    }

    /// <summary>The body's meshes, copied for this car the first time they are needed.</summary>
    private BodyMesh[] BodyMeshes()
    {
        if (_bodyMeshesMade)
            return _bodyMeshes;
        _bodyMeshesMade = true;
        var bodyChild = Transform.Find(BODY_CHILD);
        var renderers = bodyChild is not null
            ? bodyChild.Owner.GetComponentsInChildren<MeshRenderer>(true)
            : Owner.GetComponentsInChildren<MeshRenderer>(true)
                .Where(r => r.Material?.Name.StartsWith(PAINT_MATERIAL_PREFIX, StringComparison.Ordinal) == true).ToList();
        var list = new List<BodyMesh>();
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } shared)
                continue;
            var copy = new Mesh(shared.Name, (Vector3[])shared.Vertices.Clone(), (Vector3[])shared.Normals.Clone(),
                shared.Uvs, shared.Colors, shared.Indices);
            r.Mesh = copy;
            list.Add(new BodyMesh(r, copy, (Vector3[])shared.Vertices.Clone()));
        }
        _bodyMeshes = [.. list];
        return _bodyMeshes;
    }
}
