/*
 * Checks which index lists GpuResources.IsDrawable accepts for a mesh of three vertices: whole
 * triangles whose indices all lie from 0 to 2.
 */
using System.Numerics;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Window;

public sealed class MeshUploadTests
{
    /// <summary>
    /// Only the indices vary. The vertex data stays the same and complete, so a rejected case can
    /// be blamed on its index list alone.
    /// </summary>
    private static Mesh Triangle(params int[] indices) => new("t",
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
        null, indices);

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, true)]
    [InlineData(new[] { 0, 1, 2, 2, 1, 0 }, true)]
    [InlineData(new[] { 0, 1, 3 }, false)]     // past the last vertex
    [InlineData(new[] { 0, -1, 2 }, false)]    // negative
    [InlineData(new[] { 0, 1, 2, 0 }, false)]  // a partial triangle
    public void Only_meshes_whose_indices_stay_inside_their_vertices_are_uploaded(int[] indices, bool drawable)
    {
        Assert.Equal(drawable, GpuResources.IsDrawable(Triangle(indices)));
    }
}
