using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// Where the showroom camera stands: round the subject (<paramref name="Yaw"/>, <paramref name="Pitch"/>,
/// degrees), how far (<paramref name="Zoom"/> times the distance at which the subject just fills its
/// share of the view; above 1 is farther), where on the screen the subject appears
/// (<paramref name="ScreenOffset"/>, shares of the half-width and half-height, right and up positive), and
/// whether it turns round the subject once there.
/// </summary>
public readonly record struct ShowroomPose(float Yaw, float Pitch, float Zoom, Vector2 ScreenOffset, bool Orbit);

/// <summary>
/// The garage camera: frames a subject (a car of any size) and moves between two poses with an
/// out-cubic ease over one second: <see cref="ZoomIn"/> goes to the near pose (still), <see cref="ZoomOut"/>
/// to the far pose, where it turns slowly by itself and with the pointer dragged. The near pose is
/// always the nearer one, so zooming in brings the camera closer and zooming out takes it away.
/// </summary>
public sealed class ShowroomCamera : Component
{
    /// <summary>Length of a move between poses, s of real time (the lobby may stand paused).</summary>
    public const float ZOOM_SECONDS = 1f;
    /// <summary>Length of the reframing when the subject changes, s.</summary>
    public const float REFRAME_SECONDS = 0.35f;
    private const float DEFAULT_FIELD_OF_VIEW = 60f;

    /// <summary>The point orbited: the middle of the subject.</summary>
    public Vector3 Target { get; set; }

    /// <summary>The subject's extent, m (length across x and z, height along y).</summary>
    public Vector3 SubjectSize { get; set; } = new(4.8f, 1.5f, 2f);

    /// <summary>Shares of the view's width and height the subject may take.</summary>
    public Vector2 FrameShare { get; set; } = new(0.5f, 0.55f);

    public ShowroomPose Near { get; set; } = new(-140f, 8f, 1f, Vector2.Zero, Orbit: false);
    public ShowroomPose Far { get; set; } = new(40f, 10f, 1.15f, Vector2.Zero, Orbit: true);

    /// <summary>Turning by itself while orbiting, degrees per second.</summary>
    public float AutoRotateSpeed { get; set; } = 6f;
    /// <summary>Turning per pixel of pointer drag, degrees.</summary>
    public float DragSpeed { get; set; } = 0.25f;
    /// <summary>Time after a drag before it turns by itself again, s.</summary>
    public float ResumeDelay { get; set; } = 3f;
    public float MinPitch { get; set; } = 2f;
    public float MaxPitch { get; set; } = 35f;
    /// <summary>Whether the pointer turns the view (a drag that starts over a panel never does).</summary>
    public bool AllowDrag { get; set; } = true;

    /// <summary>Angle round the subject, degrees.</summary>
    public float Yaw { get; set; } = -140f;
    /// <summary>Angle above the subject, degrees.</summary>
    public float Pitch { get; set; } = 8f;
    /// <summary>The current zoom (see <see cref="ShowroomPose.Zoom"/>).</summary>
    public float Zoom { get; set; } = 1f;
    public Vector2 ScreenOffset { get; set; }

    public bool IsZooming => _moveTime < _moveLength;
    public bool IsOrbiting { get; private set; }
    /// <summary>Metres from the camera to <see cref="Target"/> now.</summary>
    public float Distance => Zoom * FitDistance() * _reframe;

    private ShowroomPose _from;
    private ShowroomPose _to;
    private float _moveTime = 1f;
    private float _moveLength = 1f;
    private float _idle;
    private bool _dragging;
    private float _reframe = 1f;
    private float _reframeFrom = 1f;
    private float _reframeTime = REFRAME_SECONDS;

    /// <summary>Moves to the near pose and stands still there.</summary>
    public void ZoomIn() => MoveTo(Near, ZOOM_SECONDS);

    /// <summary>Moves to the far pose and turns round the subject there.</summary>
    public void ZoomOut() => MoveTo(Far, ZOOM_SECONDS);

    /// <summary>Stands at <paramref name="pose"/> at once.</summary>
    public void SnapTo(ShowroomPose pose)
    {
        MoveTo(pose, 0f);
        Place();
    }

    /// <summary>Frames a new subject; the distance eases to it so that a larger car is never cut.</summary>
    public void Frame(Vector3 center, Vector3 size)
    {
        float before = FitDistance() * _reframe;
        Target = center;
        SubjectSize = size;
        float after = FitDistance();
        _reframeFrom = after > 0f ? before / after : 1f;
        _reframe = _reframeFrom;
        _reframeTime = 0f;
    }

    protected internal override void LateUpdate()
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        if (_reframeTime < REFRAME_SECONDS)
        {
            _reframeTime = MathF.Min(REFRAME_SECONDS, _reframeTime + dt);
            _reframe = _reframeFrom + (1f - _reframeFrom) * OutCubic(_reframeTime / REFRAME_SECONDS);
        }
        if (IsZooming)
        {
            _moveTime = MathF.Min(_moveLength, _moveTime + dt);
            float t = OutCubic(_moveTime / _moveLength);
            Yaw = _from.Yaw + MathUtil.DeltaAngle(_from.Yaw, _to.Yaw) * t;
            Pitch = _from.Pitch + (_to.Pitch - _from.Pitch) * t;
            Zoom = _from.Zoom + (_to.Zoom - _from.Zoom) * t;
            ScreenOffset = Vector2.Lerp(_from.ScreenOffset, _to.ScreenOffset, t);
            if (!IsZooming)
                IsOrbiting = _to.Orbit;
        }
        else if (IsOrbiting)
        {
            Orbit(dt);
        }
        Place();
    }

    /// <summary>Puts the camera at its place now: round the target, turned so the target sits at <see cref="ScreenOffset"/>.</summary>
    public void Place()
    {
        float yaw = Yaw * MathUtil.DEG_TO_RAD, pitch = Pitch * MathUtil.DEG_TO_RAD;
        var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        float distance = Distance;
        Transform.Position = Target + direction * distance;
        var forward = -direction;
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var (tanX, tanY) = HalfViewTangents();
        // Looking past the target by the offset puts the target that far the other way on the screen.
        var look = Target - right * (ScreenOffset.X * distance * tanX) - up * (ScreenOffset.Y * distance * tanY);
        Transform.LookAt(look);
    }

    private void MoveTo(ShowroomPose pose, float seconds)
    {
        _from = new ShowroomPose(Yaw, Pitch, Zoom, ScreenOffset, IsOrbiting);
        _to = pose;
        IsOrbiting = false;
        _moveLength = MathF.Max(1e-4f, seconds);
        _moveTime = seconds <= 0f ? _moveLength : 0f;
        if (seconds <= 0f)
        {
            (Yaw, Pitch, Zoom, ScreenOffset) = (pose.Yaw, pose.Pitch, pose.Zoom, pose.ScreenOffset);
            IsOrbiting = pose.Orbit;
        }
        _idle = 0f;
    }

    private void Orbit(float dt)
    {
        var input = Runtime.Input;
        if (input.GetMouseButtonDown(MouseButton.Left))
            _dragging = AllowDrag && !Runtime.Ui.PointerOverUi;
        if (!input.GetMouseButton(MouseButton.Left))
            _dragging = false;
        if (_dragging)
        {
            Yaw -= input.MouseDelta.X * DragSpeed;
            Pitch = Math.Clamp(Pitch + input.MouseDelta.Y * DragSpeed, MinPitch, MaxPitch);
            _idle = 0f;
        }
        else
        {
            _idle += dt;
            if (_idle >= ResumeDelay)
                Yaw += AutoRotateSpeed * dt;
        }
        Yaw %= 360f;
    }

    /// <summary>The distance at which the subject, seen from any side and the current height, fills its share of the view.</summary>
    private float FitDistance()
    {
        var (tanX, tanY) = HalfViewTangents();
        float across = new Vector2(SubjectSize.X, SubjectSize.Z).Length() * 0.5f;
        float high = SubjectSize.Y * 0.5f + across * MathF.Sin(Pitch * MathUtil.DEG_TO_RAD);
        float byWidth = across / MathF.Max(1e-3f, FrameShare.X * tanX);
        float byHeight = high / MathF.Max(1e-3f, FrameShare.Y * tanY);
        // The near end of a long car comes closer than its middle: keep that end inside too.
        return MathF.Max(byWidth, byHeight) + across * 0.5f;
    }

    private (float x, float y) HalfViewTangents()
    {
        float fov = GetComponent<Rendering.Camera>()?.FieldOfView ?? DEFAULT_FIELD_OF_VIEW;
        float tanY = MathF.Tan(fov * 0.5f * MathUtil.DEG_TO_RAD);
        float aspect = Runtime.Ui.ScreenHeight > 0 ? (float)Runtime.Ui.ScreenWidth / Runtime.Ui.ScreenHeight : 16f / 9f;
        return (tanY * aspect, tanY);
    }

    private static float OutCubic(float t)
    {
        float u = 1f - Math.Clamp(t, 0f, 1f);
        return 1f - u * u * u;
    }
}
