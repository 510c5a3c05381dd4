using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsScenes
{
    public static HeadlessHost NewHost() => new();

    /// <summary>A flat square of triangles at height 0, <paramref name="cells"/> by <paramref name="cells"/>, facing up.</summary>
    public static (Vector3[] vertices, int[] indices) FlatGrid(float size, int cells) => Grid(size, cells, null);

    /// <summary>
    /// A square of triangles centred on the origin, <paramref name="cells"/> by <paramref name="cells"/>,
    /// facing up, at the height <paramref name="height"/> gives for (x, z), or 0.
    /// </summary>
    public static (Vector3[] vertices, int[] indices) Grid(float size, int cells, Func<float, float, float>? height)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        float cell = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float px = -size / 2 + x * cell;
                float pz = -size / 2 + z * cell;
                vertices[z * (cells + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                int b = a + 1;
                int c = a + cells + 1;
                int d = c + 1;
                // Counter-clockwise seen from above (+Y).
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return (vertices, indices);
    }

    public static MeshCollider MeshGround(float size = 400f, int cells = 40, string name = "Ground")
    {
        var ground = new SceneObject(name);
        var mesh = ground.AddComponent<MeshCollider>();
        var (v, i) = FlatGrid(size, cells);
        mesh.SetTriangles(v, i);
        mesh.Friction = 1f;
        return mesh;
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Box", int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass = 10f, string name = "Crate")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}
