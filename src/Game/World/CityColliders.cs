using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.World;

/// <summary>Every collider the city makes; all of them are static (no rigid body on the city's objects).</summary>
public static class CityColliders
{
    /// <summary>Depth below the road to which ground and sidewalk boxes reach, so nothing falls between them.</summary>
    public const float SLAB_BOTTOM_Y = CityGenerator.ROAD_Y - 1f;

    /// <summary>A static triangle mesh in the object's space (top faces counter-clockwise seen from above).</summary>
    public static MeshCollider AddMesh(SceneObject owner, Vector3[] vertices, int[] indices)
    {
        var collider = owner.AddComponent<MeshCollider>();
        collider.SetTriangles(vertices, indices);
        return collider;
    }

    /// <summary>An axis-aligned box in the object's space.</summary>
    public static BoxCollider AddBox(SceneObject owner, Vector3 center, Vector3 size, bool trigger = false)
    {
        var collider = owner.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
        collider.IsTrigger = trigger;
        return collider;
    }

    /// <summary>A box under a ground rectangle, from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    public static BoxCollider AddSlab(SceneObject owner, GroundRect rect, float top, float bottom = SLAB_BOTTOM_Y) =>
        AddBox(owner, rect.Center((top + bottom) * 0.5f), new Vector3(rect.Width, top - bottom, rect.Depth));

    /// <summary>The convex hull of points in the object's space.</summary>
    public static ConvexCollider AddConvex(SceneObject owner, Vector3[] points)
    {
        var collider = owner.AddComponent<ConvexCollider>();
        collider.Points = points;
        return collider;
    }
}
