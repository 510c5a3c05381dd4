using System.Numerics;

namespace PatrolCity.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and indices
/// (counter-clockwise front faces). At most <see cref="MAX_VERTICES"/> vertices, the renderer's 16-bit limit;
/// <see cref="MeshBuilder"/> splits larger sets.
/// </summary>
public sealed class Mesh
{
    public const int MAX_VERTICES = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        if (vertices.Length > MAX_VERTICES)
            throw new ArgumentException($"Mesh {name} has {vertices.Length} vertices; at most {MAX_VERTICES}.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>GPU copy, made and owned by the window host.</summary>
    internal object? BackendHandle;

    /// <summary>Bumped when the data changed and the GPU copy must be made again.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
