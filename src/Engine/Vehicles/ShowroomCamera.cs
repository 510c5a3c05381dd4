using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// The garage camera: orbits a point at a distance and height, turning slowly by itself and with the
/// pointer dragged across the screen; <see cref="ZoomIn"/> and <see cref="ZoomOut"/> ease the distance
/// (out-cubic, one second) between <see cref="NearDistance"/> and <see cref="FarDistance"/>.
/// </summary>
public sealed class ShowroomCamera : Component
{
    /// <summary>Length of a zoom, s.</summary>
    public const float ZOOM_SECONDS = 1f;

    /// <summary>The point orbited.</summary>
    public Vector3 Target { get; set; }

    /// <summary>Current distance from the point, m.</summary>
    public float Distance { get; set; } = 7f;

    /// <summary>Distance after <see cref="ZoomIn"/>, m.</summary>
    public float NearDistance { get; set; } = 4.5f;

    /// <summary>Distance after <see cref="ZoomOut"/>, m.</summary>
    public float FarDistance { get; set; } = 7f;

    /// <summary>Height above the point, m.</summary>
    public float Height { get; set; } = 1.6f;

    /// <summary>Height of the point looked at above <see cref="Target"/>, m.</summary>
    public float LookHeight { get; set; } = 0.6f;

    /// <summary>Turning by itself, degrees per second.</summary>
    public float AutoRotateSpeed { get; set; } = 10f;

    /// <summary>Turning per pixel of pointer drag, degrees.</summary>
    public float DragSpeed { get; set; } = 0.3f;

    /// <summary>Time after a drag before it turns by itself again, s.</summary>
    public float ResumeDelay { get; set; } = 2f;

    /// <summary>Angle round the point, degrees.</summary>
    public float Yaw { get; set; } = 35f;

    /// <summary>Whether the pointer turns the view (off while a menu is over it).</summary>
    public bool AllowDrag { get; set; } = true;

    /// <summary>True while a zoom is under way.</summary>
    public bool IsZooming => _zoom is { IsRunning: true };

    private Tween? _zoom;
    private float _idle;

    /// <summary>Eases in to <see cref="NearDistance"/>.</summary>
    public void ZoomIn() => ZoomTo(NearDistance);

    /// <summary>Eases out to <see cref="FarDistance"/>.</summary>
    public void ZoomOut() => ZoomTo(FarDistance);

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var input = Runtime.Input;
        if (AllowDrag && input.GetMouseButton(MouseButton.Left) && input.MouseDelta.X != 0f)
        {
            Yaw -= input.MouseDelta.X * DragSpeed;
            _idle = 0f;
        }
        else
        {
            _idle += dt;
            if (_idle >= ResumeDelay)
                Yaw += AutoRotateSpeed * dt;
        }
        Yaw %= 360f;
        Place();
    }

    /// <summary>Puts the camera at its orbit place now.</summary>
    public void Place()
    {
        float yaw = Yaw * MathUtil.DEG_TO_RAD;
        var offset = new Vector3(MathF.Sin(yaw) * Distance, Height, MathF.Cos(yaw) * Distance);
        Transform.Position = Target + offset;
        Transform.LookAt(Target + Vector3.UnitY * LookHeight);
    }

    private void ZoomTo(float distance)
    {
        _zoom?.Kill();
        _zoom = Runtime.Tweens.To(Distance, distance, ZOOM_SECONDS, v => Distance = v, Owner).SetEase(Ease.OutCubic);
    }
}
