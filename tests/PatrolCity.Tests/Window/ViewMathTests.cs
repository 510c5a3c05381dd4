using System.Numerics;
using PatrolCity.Engine.Raylib;
using Xunit;

namespace PatrolCity.Tests.Window;

public sealed class ViewMathTests
{
    private const float NEAR = 0.5f;
    private const float FAR = 200f;

    [Theory]
    [InlineData(NEAR, -1f)]
    [InlineData(FAR, 1f)]
    public void Perspective_maps_near_and_far_to_the_ends_of_gl_depth(float distance, float expected)
    {
        var p = ViewMath.Perspective(MathF.PI / 3f, 16f / 9f, NEAR, FAR);
        var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), p);
        Assert.Equal(expected, clip.Z / clip.W, 3);
    }

    [Fact]
    public void Orthographic_maps_its_box_to_the_unit_cube()
    {
        var p = ViewMath.Orthographic(20f, 10f, NEAR, FAR);
        var corner = Vector4.Transform(new Vector4(10f, 5f, -FAR, 1), p);
        Assert.Equal(new Vector3(1f, 1f, 1f), new Vector3(corner.X, corner.Y, corner.Z) / corner.W);
    }

    // Camera at the origin looking down -Z with a 90 degree field of view.
    [Theory]
    [InlineData(0f, 0f, -10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, 10f, 1f, false)]      // behind
    [InlineData(0f, 0f, -250f, 1f, false)]    // past the far plane
    [InlineData(0f, 0f, -250f, 60f, true)]    // past it, but big enough to reach back in
    [InlineData(30f, 0f, -10f, 1f, false)]    // far off to the right
    [InlineData(11f, 0f, -10f, 2f, true)]     // just outside the right edge, overlapping it
    [InlineData(0f, 0f, -0.4f, 0.2f, true)]   // straddling the near plane
    [InlineData(0f, 0f, -0.1f, 0.2f, false)]  // wholly in front of the near plane
    public void Spheres_are_culled_against_the_frustum(float x, float y, float z, float radius, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var projection = ViewMath.Perspective(MathF.PI / 2f, 1f, NEAR, FAR);
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.FrustumPlanes(view * projection, planes);
        Assert.Equal(visible, ViewMath.SphereVisible(planes, new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(0, 0f, 1f, 0f, 1000f)]       // no layer distance: the far clip
    [InlineData(0, 0f, 0.5f, 0f, 500f)]      // scaled by the quality level
    [InlineData(5, 300f, 1f, 0f, 300f)]       // the layer's own distance
    [InlineData(5, 300f, 0.5f, 0f, 150f)]
    [InlineData(5, 300f, 1f, 120f, 120f)]     // the renderer's distance is nearer
    [InlineData(5, 300f, 1f, 900f, 300f)]     // the renderer's distance is further: the layer wins
    public void Draw_distance_combines_layer_quality_and_renderer(int layer, float layerDistance, float scale, float rendererDistance, float expected)
    {
        using var host = new PatrolCity.Engine.Hosting.HeadlessHost();
        var camera = new PatrolCity.Engine.Core.SceneObject(host.Runtime, "Camera").AddComponent<PatrolCity.Engine.Rendering.Camera>();
        camera.FarClip = 1000f;
        camera.LayerCullDistances[layer] = layerDistance;
        Assert.Equal(expected, ViewMath.DrawDistance(camera, layer, scale, rendererDistance), 3);
    }
}
