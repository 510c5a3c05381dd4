using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Projection and culling maths in the engine's row-vector convention, with OpenGL's clip space
/// (depth -1..1). System.Numerics' own projections map depth to 0..1, which would waste half the
/// depth buffer and let geometry in front of the near plane through.
/// </summary>
internal static class ViewMath
{
    /// <summary>A right-handed perspective projection; <paramref name="fovY"/> in radians.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        float range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2f * far * near / range, 0);
    }

    /// <summary>A right-handed orthographic projection of the given full width and height.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far)
    {
        float depth = far - near;
        return new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, -2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>The projection of a camera at an aspect ratio, drawing out to <paramref name="far"/>.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect, float far)
    {
        float near = MathF.Max(camera.NearClip, 1e-3f);
        far = MathF.Max(far, near + 1e-2f);
        return camera.Orthographic
            ? Orthographic(camera.OrthographicSize * 2f * aspect, camera.OrthographicSize * 2f, near, far)
            : Perspective(camera.FieldOfView * Core.MathUtil.DEG_TO_RAD, aspect, near, far);
    }

    /// <summary>
    /// The six planes (normal xyz pointing inwards, distance w) of a view-projection matrix:
    /// left, right, bottom, top, near, far.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Vector4> planes)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c3 + c2);
        planes[5] = Normalize(c3 - c2);
    }

    /// <summary>Whether a sphere touches the inside of all planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The largest distance at which something on <paramref name="layer"/> is drawn: the camera's layer
    /// distance scaled by the quality level, capped by the renderer's own distance when it has one.
    /// </summary>
    public static float DrawDistance(Camera camera, int layer, float qualityScale, float rendererDistance)
    {
        float d = camera.CullDistanceFor(layer) * qualityScale;
        return rendererDistance > 0f ? MathF.Min(d, rendererDistance) : d;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
