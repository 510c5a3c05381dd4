using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.People;

/// <summary>
/// One mesh of many people's boxes, filled again every drawn frame in world space: the people are drawn in
/// one call however many there are. The mesh is taken from a few sizes kept ready (so a frame makes no new
/// arrays), the smallest that holds what was added; what it has left over is folded onto one point.
/// </summary>
public sealed class CrowdMesh
{
    /// <summary>Vertices of one box: five faces of four (a figure's boxes are never seen from below).</summary>
    public const int BOX_VERTICES = 20;
    public const int BOX_INDICES = 30;

    private static readonly int[] TierBoxes = [64, 160, 400, 1000, 2000, 3200];

    private readonly string _name;
    private readonly Mesh?[] _tiers = new Mesh?[TierBoxes.Length];
    private readonly Vector3[] _v;
    private readonly Vector3[] _n;
    private readonly Color[] _c;
    private int _boxes;

    public CrowdMesh(string name)
    {
        _name = name;
        int most = TierBoxes[^1];
        _v = new Vector3[most * BOX_VERTICES];
        _n = new Vector3[most * BOX_VERTICES];
        _c = new Color[most * BOX_VERTICES];
    }

    /// <summary>Most boxes one frame can hold.</summary>
    public static int Capacity => TierBoxes[^1];

    public int Boxes => _boxes;
    public bool Full => _boxes >= Capacity;

    public void Begin() => _boxes = 0;

    /// <summary>
    /// A box round <paramref name="center"/> whose half sides are the axes <paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="z"/> (a right-handed set, each as long as half the box's side).
    /// </summary>
    public void AddBox(Vector3 center, Vector3 x, Vector3 y, Vector3 z, Color color)
    {
        if (_boxes >= Capacity)
            return;
        int v = _boxes * BOX_VERTICES;
        Face(ref v, center, x, y, z, color);
        Face(ref v, center, -x, z, y, color);
        Face(ref v, center, y, z, x, color);
        Face(ref v, center, z, x, y, color);
        Face(ref v, center, -z, y, x, color);
        _boxes++;
    }

    /// <summary>The mesh of what was added since <see cref="Begin"/>, or null when nothing was.</summary>
    public Mesh? End()
    {
        if (_boxes == 0)
            return null;
        int tier = 0;
        while (TierBoxes[tier] < _boxes)
            tier++;
        var mesh = _tiers[tier] ??= NewMesh(tier);
        int used = _boxes * BOX_VERTICES;
        Array.Copy(_v, mesh.Vertices, used);
        Array.Copy(_n, mesh.Normals, used);
        Array.Copy(_c, mesh.Colors!, used);
        var rest = _v[0];
        for (int i = used; i < mesh.Vertices.Length; i++)
            mesh.Vertices[i] = rest;
        mesh.MarkChanged();
        return mesh;
    }

    private Mesh NewMesh(int tier)
    {
        int boxes = TierBoxes[tier];
        var indices = new int[boxes * BOX_INDICES];
        for (int b = 0; b < boxes; b++)
        {
            for (int f = 0; f < 5; f++)
            {
                int v = b * BOX_VERTICES + f * 4, i = b * BOX_INDICES + f * 6;
                indices[i] = v;
                indices[i + 1] = v + 1;
                indices[i + 2] = v + 2;
                indices[i + 3] = v;
                indices[i + 4] = v + 2;
                indices[i + 5] = v + 3;
            }
        }
        int count = boxes * BOX_VERTICES;
        return new Mesh($"{_name} {boxes}", new Vector3[count], new Vector3[count], new Vector2[count], new Color[count], indices);
    }

    /// <summary>The face on the <paramref name="a"/> side, corners counter-clockwise seen from outside (u × v points along a).</summary>
    private void Face(ref int v, Vector3 c, Vector3 a, Vector3 u, Vector3 w, Color color)
    {
        var n = Vector3.Normalize(a);
        var m = c + a;
        _v[v] = m - u - w;
        _v[v + 1] = m + u - w;
        _v[v + 2] = m + u + w;
        _v[v + 3] = m - u + w;
        for (int k = 0; k < 4; k++)
        {
            _n[v + k] = n;
            _c[v + k] = color;
        }
        v += 4;
    }
}
