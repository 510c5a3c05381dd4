using System.Numerics;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Engine;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// A builder too large for one mesh splits into meshes the renderer can take, each triangle kept whole
    /// with its own corners; filled again after a clear (as the car parks' one builder is), the second split
    /// holds the new geometry only, nothing of the first.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(Mesh.MAX_VERTICES / 4)]
    [InlineData(Mesh.MAX_VERTICES / 4 + 1)]
    [InlineData(40_000)]
    public void Chunks_hold_every_triangle_with_its_corners_also_after_a_clear(int quads)
    {
        var mb = new MeshBuilder();
        foreach (float shift in new[] { 0f, 1000f })
        {
            mb.Clear();
            var expected = new List<Vector3>();
            for (int q = 0; q < quads; q++)
            {
                // Quads of two shared corners, so the split must copy vertices a chunk's triangles share.
                var a = new Vector3(q + shift, 0f, 0f);
                Vector3 b = a + Vector3.UnitX, c = a + new Vector3(1f, 0f, 1f), d = a + Vector3.UnitZ;
                mb.AddQuad(a, b, c, d, new Color(q % 7 / 7f, 0.5f, 0.5f));
                expected.AddRange([a, b, c, a, c, d]);
            }
            var chunks = mb.BuildChunks("quads");
            Assert.All(chunks, m => Assert.InRange(m.Vertices.Length, 3, Mesh.MAX_VERTICES));
            var corners = chunks.SelectMany(m => m.Indices.Select(i => m.Vertices[i])).ToList();
            Assert.Equal(expected.Count, corners.Count);
            for (int k = 0; k < corners.Count; k++)
                Assert.True(Vector3.Distance(expected[k], corners[k]) < 1e-3f, $"corner {k}: {corners[k]} for {expected[k]}");
            Assert.All(chunks, m => Assert.Equal(m.Vertices.Length, m.Colors!.Length));
        }
    }
}
