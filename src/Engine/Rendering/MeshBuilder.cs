/*
 * Collects geometry in growing lists and copies it out as finished meshes. The shape methods work
 * out corners and normals in local space and pass them to AddVertex, which applies the matrix in
 * force at that moment, so Matrix must be set before a shape is added and changing it later moves
 * nothing already stored. Triangles refer to vertices by the index AddVertex returned. Build and
 * BuildChunks copy the lists without emptying them, so a builder used for another mesh needs Clear
 * first.
 */
using System.Numerics;

namespace PatrolCity.Engine.Rendering;

/// <summary>
/// Builds meshes in code from boxes, quads, cylinders and other meshes, each with a colour and a
/// transform. Large sets become several meshes of at most <see cref="Mesh.MAX_VERTICES"/> vertices.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Position, normal, texture coordinate and colour of a vertex sit at the same index in these
    /// four lists, so they must grow and be cleared together.
    /// </summary>
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _c = [];
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists; BuildChunks steps through
    /// it in threes.
    /// </summary>
    private readonly List<int> _i = [];
    /// <summary>
    /// Working lists for the chunk being filled: its triangles in chunk numbering, and for each
    /// chunk vertex the index it has in the full lists.
    /// </summary>
    private readonly List<int> _chunkIndices = [];
    private readonly List<int> _chunkSources = [];
    private int[] _remap = [];

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;
    public bool IsEmpty => _v.Count == 0;

    /// <summary>Current transform applied to everything added (row-vector convention).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// Invalidates indices handed out earlier. Matrix keeps its value, so a transform set for the
    /// last shape also applies to the next one.
    /// </summary>
    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _v.Add(Vector3.Transform(position, Matrix));
        // TransformNormal leaves out the translation, and normalizing afterwards takes out the
        // length a scaling matrix would add.
        _n.Add(Vector3.Normalize(Vector3.TransformNormal(normal, Matrix)));
        _uv.Add(uv);
        _c.Add(color);
        return _v.Count - 1;
    }

    /// <summary>
    /// Indices are stored as given, unchecked; their order sets the front face, counter-clockwise
    /// as seen from outside.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>A quad a-b-c-d counter-clockwise seen from the front, with a flat normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float uvScale = 1f)
    {
        // Taken from a, b and c alone, so d is expected to lie in their plane. It is still a local
        // normal; AddVertex turns it.
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Texture coordinates follow the edge lengths before the transform: a quad 4 long and 2
        // high with uvScale 0.5 runs from 0 to 2 across and 0 to 1 up.
        float w = (b - a).Length() * uvScale, h = (d - a).Length() * uvScale;
        int i0 = AddVertex(a, normal, new Vector2(0, 0), color);
        int i1 = AddVertex(b, normal, new Vector2(w, 0), color);
        int i2 = AddVertex(c, normal, new Vector2(w, h), color);
        int i3 = AddVertex(d, normal, new Vector2(0, h), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box (in the current transform) of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, bool bottom = true)
    {
        var h = size * 0.5f;
        // Corners 0 to 3 go round the -Z side and 4 to 7 repeat them at +Z. Faces share positions
        // but not vertices, as each needs its own flat normal: 24 vertices in all, 20 without the
        // bottom.
        var p = new[]
        {
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, -h.Z), center + new Vector3(-h.X, h.Y, -h.Z),
            center + new Vector3(-h.X, -h.Y, h.Z), center + new Vector3(h.X, -h.Y, h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
        };
        AddQuad(p[4], p[5], p[6], p[7], color); // +Z
        AddQuad(p[1], p[0], p[3], p[2], color); // -Z
        AddQuad(p[5], p[1], p[2], p[6], color); // +X
        AddQuad(p[0], p[4], p[7], p[3], color); // -X
        AddQuad(p[7], p[6], p[2], p[3], color); // +Y
        if (bottom)
            AddQuad(p[0], p[1], p[5], p[4], color); // -Y
    }

    /// <summary>A cylinder along the local X axis (a wheel), <paramref name="segments"/> around.</summary>
    public void AddCylinderX(Vector3 center, float radius, float width, int segments, Color side, Color cap)
    {
        float hw = width * 0.5f;
        int ringStart = _v.Count;
        // One column more than there are segments: the last lies on the first but has texture
        // coordinate 1 instead of 0, so the texture doesn't run backwards across the closing
        // segment.
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            AddVertex(center + new Vector3(-hw, 0, 0) + dir * radius, dir, new Vector2(s / (float)segments, 0), side);
            AddVertex(center + new Vector3(hw, 0, 0) + dir * radius, dir, new Vector2(s / (float)segments, 1), side);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = ringStart + s * 2;
            AddTriangle(i, i + 1, i + 2);
            AddTriangle(i + 1, i + 3, i + 2);
        }
        foreach (float sign in new[] { -1f, 1f })
        {
            // The caps get vertices of their own because their normals point along the axis, while
            // those of the side point outwards; sharing them would shade the rim as if it were
            // round.
            var n = new Vector3(sign, 0, 0);
            int centerIndex = AddVertex(center + n * hw, n, new Vector2(0.5f, 0.5f), cap);
            int first = _v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                AddVertex(center + n * hw + dir * radius, n, new Vector2(0.5f + dir.Z * 0.5f, 0.5f + dir.Y * 0.5f), cap);
            }
            for (int s = 0; s < segments; s++)
            {
                // The two caps are seen from opposite directions, so the same rim order needs
                // opposite winding to face outwards on both.
                if (sign > 0)
                    AddTriangle(centerIndex, first + s + 1, first + s);
                else
                    AddTriangle(centerIndex, first + s, first + s + 1);
            }
        }
    }

    /// <summary>A vertical cylinder (posts, trunks) standing on <paramref name="baseCenter"/>.</summary>
    public void AddCylinderY(Vector3 baseCenter, float radius, float height, int segments, Color color, bool top = true)
    {
        int ringStart = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddVertex(baseCenter + dir * radius, dir, new Vector2(s / (float)segments, 0), color);
            AddVertex(baseCenter + dir * radius + new Vector3(0, height, 0), dir, new Vector2(s / (float)segments, 1), color);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = ringStart + s * 2;
            AddTriangle(i, i + 1, i + 2);
            AddTriangle(i + 1, i + 3, i + 2);
        }
        // Without a top only the side is left; the underside stays open in either case.
        if (!top)
            return;
        var up = Vector3.UnitY;
        int c = AddVertex(baseCenter + new Vector3(0, height, 0), up, new Vector2(0.5f, 0.5f), color);
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            AddVertex(baseCenter + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius), up, Vector2.Zero, color);
        }
        for (int s = 0; s < segments; s++)
            AddTriangle(c, first + s + 1, first + s);
    }

    /// <summary>A cone or a low-poly crown (trees): a ring at the base narrowing to a point.</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        // Each side has three vertices of its own, tip included, which gives flat facets. No disc
        // closes the base.
        for (int s = 0; s < segments; s++)
        {
            float a0 = s / (float)segments * MathF.Tau, a1 = (s + 1) / (float)segments * MathF.Tau;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n = Vector3.Normalize(Vector3.Cross(tip - p0, p1 - p0));
            if (n.Y < 0) n = -n;
            int i0 = AddVertex(p0, n, Vector2.Zero, color);
            int i1 = AddVertex(p1, n, Vector2.Zero, color);
            int i2 = AddVertex(tip, n, Vector2.Zero, color);
            AddTriangle(i0, i2, i1);
        }
    }

    /// <summary>Copies another mesh in, through the current transform, optionally tinting its colours.</summary>
    public void AddMesh(Mesh mesh, Color? tint = null)
    {
        // Read before any vertex is added, since the copied indices count from here: with 100
        // vertices already present, index 5 becomes 105.
        int start = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            var color = mesh.Colors?[k] ?? Color.White;
            if (tint is { } t)
                color *= t;
            AddVertex(mesh.Vertices[k], mesh.Normals[k], mesh.Uvs.Length > k ? mesh.Uvs[k] : Vector2.Zero, color);
        }
        foreach (int index in mesh.Indices)
            _i.Add(start + index);
    }

    /// <summary>One mesh; throws when too large (use <see cref="BuildChunks"/>).</summary>
    public Mesh Build(string name) =>
        new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray(), _i.ToArray());

    /// <summary>Splits at triangle boundaries into meshes of at most <see cref="Mesh.MAX_VERTICES"/> vertices.</summary>
    public List<Mesh> BuildChunks(string name)
    {
        // A set that fits keeps the plain name and its unused vertices; split meshes are named
        // name#0, name#1 and so on, and hold only vertices that a triangle uses.
        if (_v.Count <= Mesh.MAX_VERTICES)
            return _v.Count == 0 ? [] : [Build(name)];
        var result = new List<Mesh>();
        // Where each vertex went in the chunk being filled (-1: not yet in it). Kept between builds, so a builder
        // cleared and filled again splits its meshes without garbage beyond the meshes' own arrays.
        if (_remap.Length < _v.Count)
            _remap = new int[_v.Count];
        Array.Fill(_remap, -1, 0, _v.Count);
        _chunkIndices.Clear();
        _chunkSources.Clear();
        for (int t = 0; t < _i.Count; t += 3)
        {
            // Assumes the next triangle brings three new vertices, even if it shares some. At
            // 65,532 it still fits and fills the chunk exactly; at 65,533 the chunk is closed
            // first, so no triangle is cut in two.
            if (_chunkSources.Count + 3 > Mesh.MAX_VERTICES)
                FlushChunk(name, result);
            for (int k = 0; k < 3; k++)
            {
                int src = _i[t + k];
                int dst = _remap[src];
                // First use in this chunk: the vertex takes the next free slot, and later
                // triangles of the chunk reuse it. A vertex used in several chunks is copied into
                // each.
                if (dst < 0)
                {
                    dst = _chunkSources.Count;
                    _remap[src] = dst;
                    _chunkSources.Add(src);
                }
                _chunkIndices.Add(dst);
            }
        }
        // Writes out the last, partly filled chunk, which the check in the loop doesn't reach.
        FlushChunk(name, result);
        return result;
    }

    private void FlushChunk(string name, List<Mesh> result)
    {
        // Reached when there are vertices but no triangles; the result is then an empty list.
        if (_chunkIndices.Count == 0)
            return;
        int count = _chunkSources.Count;
        var v = new Vector3[count]; var n = new Vector3[count]; var uv = new Vector2[count]; var c = new Color[count];
        for (int k = 0; k < count; k++)
        {
            int src = _chunkSources[k];
            v[k] = _v[src]; n[k] = _n[src]; uv[k] = _uv[src]; c[k] = _c[src];
            // Forgets the slot so the next chunk gives this vertex a new one; a leftover slot
            // would point into the mesh just closed. Only vertices used here are reset, which
            // avoids refilling the whole map per chunk.
            _remap[src] = -1;
        }
        result.Add(new Mesh($"{name}#{result.Count}", v, n, uv, c, _chunkIndices.ToArray()));
        _chunkIndices.Clear();
        _chunkSources.Clear();
    }
}
