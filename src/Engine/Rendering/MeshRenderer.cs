using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Rendering;

/// <summary>Draws a mesh with a (shared) material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Largest distance from the camera at which this is drawn; 0 means the camera's far clip.</summary>
    public float CullDistance { get; set; }
    /// <summary>
    /// Distance from the camera inside which this is not drawn, for a plain stand-in that takes over from a
    /// detailed mesh whose <see cref="CullDistance"/> is the same; 0 means always drawn.
    /// </summary>
    public float MinDistance { get; set; }
    /// <summary>
    /// A plainer mesh that the wide shadow map, whose texels are larger than this mesh's detail, draws in
    /// this one's place; null draws <see cref="Mesh"/>.
    /// </summary>
    public Mesh? FarShadowMesh { get; set; }
    /// <summary>False keeps this out of the wide shadow map: thin things whose shadow there is under a texel.</summary>
    public bool CastsFarShadows { get; set; } = true;

    protected internal override void OnEnable() => Runtime.Rendering.AddRenderer(this);
    protected internal override void OnDisable() => Runtime.Rendering.RemoveRenderer(this);

    /// <summary>World-space bounding sphere of the mesh.</summary>
    public (Vector3 center, float radius) WorldBounds()
    {
        if (Mesh is null)
            return (Transform.Position, 0f);
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(Mesh.BoundsCenter, m);
        var s = Transform.LocalScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        for (var p = Transform.Parent; p is not null; p = p.Parent)
            scale *= MathF.Max(MathF.Abs(p.LocalScale.X), MathF.Max(MathF.Abs(p.LocalScale.Y), MathF.Abs(p.LocalScale.Z)));
        return (c, Mesh.BoundsRadius * scale);
    }
}
