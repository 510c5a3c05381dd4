using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Content;

/// <summary>Turns its object about the vertical so that its front (+Z) faces the main camera, as a warning sign set up for the approaching driver would.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        var camera = Runtime.Rendering.MainCamera;
        if (camera is null)
            return;
        var toCamera = MathUtil.Flat(camera.Transform.Position - Transform.Position);
        if (toCamera.LengthSquared() < 1e-4f)
            return;
        // LookRotation turns -Z towards its direction; the sign's face is +Z, so look away from the camera.
        Transform.Rotation = MathUtil.LookRotation(-Vector3.Normalize(toCamera), Vector3.UnitY);
    }
}
