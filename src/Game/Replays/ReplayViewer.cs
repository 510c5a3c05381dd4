/*
 * Hooks a replay's playback at three points. On a display frame it polls the watcher's keys, which
 * change pause, speed, camera and interface, and refreshes the bar. Just before drawing it works
 * out a view from the player's car, saves the game camera's own pose and writes the new one over
 * it; once the picture is drawn the saved pose goes back. A shared placed flag links the steps:
 * the camera key clears it, so the next drawn picture starts the new view afresh instead of easing
 * from the old one. Jumping back is only requested through an event, which the owner of the viewer
 * must act on.
 */
using System.Globalization;
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Replays;

/// <summary>How a replay is looked at.</summary>
public enum ReplayCamera
{
    /// <summary>The camera the player drove with, as it was.</summary>
    Driven,
    Chase,
    FarChase,
    Free,
    Cinematic,
}

/// <summary>
/// The watcher's side of a replay: keys read from the real devices (the game itself reads the recording),
/// a camera laid over the game's own just for the picture (put back after it, so the drive never sees
/// it), and a bar that says where the replay is and what the keys do.
/// </summary>
public sealed class ReplayViewer
{
    public const Key PAUSE_KEY = Key.Space;
    public const Key BACK_KEY = Key.Left;
    public const Key FASTER_KEY = Key.Up;
    public const Key SLOWER_KEY = Key.Down;
    public const Key CAMERA_KEY = Key.C;
    public const Key HUD_KEY = Key.H;
    public const Key LEAVE_KEY = Key.Escape;
    public const float JUMP_BACK_SECONDS = 10f;
    /// <summary>
    /// Ascending, with normal speed at index 2. OnDisplayFrame steps through it by index and falls
    /// back to that 2, so a change to the entries must keep the two in step.
    /// </summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    /// <summary>
    /// The keys Remember records. A key polled through Pressed but absent here would keep a false
    /// entry in _before and count as newly pressed on each display frame while held.
    /// </summary>
    private static readonly Key[] WatcherKeys = [PAUSE_KEY, BACK_KEY, FASTER_KEY, SLOWER_KEY, CAMERA_KEY, HUD_KEY, LEAVE_KEY];

    private const float CHASE_DISTANCE = 7f, CHASE_HEIGHT = 2.4f;
    private const float FAR_DISTANCE = 14f, FAR_HEIGHT = 5.5f;
    private const float CAMERA_SMOOTHING = 6f;
    private const float FREE_SPEED = 20f, FREE_FAST = 4f, LOOK_PER_PIXEL = 0.004f;
    private const float CINEMATIC_AHEAD = 30f, CINEMATIC_SIDE = 3.2f, CINEMATIC_HEIGHT = 1.6f, CINEMATIC_CUT_DISTANCE = 70f, CINEMATIC_HOLD = 7f;
    private const float CINEMATIC_FRAME = 5f, CINEMATIC_MIN_FOV = 14f, CINEMATIC_MAX_FOV = 60f;

    private readonly ReplaySession _session;
    private readonly Runtime _runtime;
    private readonly bool[] _before = new bool[(int)Key.Count];
    private Text? _bar;
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation = Quaternion.Identity;
    private Vector3 _savedPosition;
    private Quaternion _savedRotation;
    /// <summary>
    /// Set only between OnDrawing and OnDrawn; null tells OnDrawn that there is nothing to put
    /// back.
    /// </summary>
    private Transform? _overridden;
    private bool _placed;
    private float _yaw, _pitch;
    private Vector3 _shotPoint;
    /// <summary>
    /// Seconds since the cinematic shot was last cut, counted in display time rather than played
    /// time, so replay speed does not change how long a shot lasts.
    /// </summary>
    private float _shotAge;
    private Vector2 _lastMouse;
    private bool _hadMouse;
    private Camera? _camera;
    private float _savedFieldOfView;
    private float _fieldOfView = CINEMATIC_MAX_FOV;

    private ReplayViewer(ReplaySession session)
    {
        _session = session;
        _runtime = session.Runtime;
        var playback = session.Playback;
        playback.DisplayFrame += OnDisplayFrame;
        playback.Drawing += OnDrawing;
        playback.Drawn += OnDrawn;
    }

    public ReplaySession Session => _session;

    public ReplayCamera Camera { get; set; } = ReplayCamera.Cinematic;

    /// <summary>Whether the game's own screens are drawn over the replay (off for clean shots).</summary>
    public bool InterfaceShown
    {
        get => !_runtime.Rendering.InterfaceHidden;
        set => _runtime.Rendering.InterfaceHidden = !value;
    }

    /// <summary>Asked for when the watcher jumps back: the caller starts the replay again up to that frame.</summary>
    public event Action<int>? JumpBackRequested;

    /// <summary>The viewer of a session, with its bar on screen.</summary>
    public static ReplayViewer Attach(ReplaySession session)
    {
        var viewer = new ReplayViewer(session);
        viewer.BuildBar();
        return viewer;
    }

    /// <summary>The bar's text: where the replay is, its speed, the camera and the keys.</summary>
    public string BarText()
    {
        var p = _session.Playback;
        // The order decides which word wins: a skip hides the other states, and a finished replay
        // reads END even if it is also paused.
        string state = p.Skipping ? "REWINDING" : p.Finished ? "END" : p.Paused ? "PAUSED" : "PLAYING";
        string speed = p.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        return $"REPLAY  {Clock(p.PlayedSeconds)} / {Clock(p.Header.Seconds)}    {state} {speed}    {Name(Camera)}\n"
            + "SPACE pause   LEFT back 10 s   UP/DOWN speed   C camera   H hide   ESC leave";
    }

    private void BuildBar()
    {
        var canvas = UiKit.Canvas("Replay Canvas", 900);
        canvas.DontDestroyOnLoad();
        var panel = UiKit.Panel(canvas, "Replay Bar", new Color(0.02f, 0.04f, 0.08f, 0.82f), null, UiKit.CORNER);
        // Top middle: the speed panel has the bottom, the ranks and buttons the corners.
        panel.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1180, 112));
        panel.Pivot = new Vector2(0.5f, 0);
        panel.RaycastTarget = false;
        _bar = UiKit.Label(panel.Owner, "Replay Bar Text", BarText(), 30f, TextAnchor.MiddleCenter);
        _bar.Stretch(20, 10, 20, 10);
    }

    private void OnDisplayFrame(float realSeconds)
    {
        var playback = _session.Playback;
        if (Pressed(PAUSE_KEY))
            playback.Paused = !playback.Paused;
        bool faster = Pressed(FASTER_KEY), slower = Pressed(SLOWER_KEY);
        // Both keys in the same frame cancel out. From 1x (index 2), faster gives index 3, 2x; at
        // 4x the clamp keeps it at 4x. A speed not in the table steps as if it were 1x.
        if (faster != slower)
        {
            int at = Array.IndexOf(Speeds, playback.Speed);
            playback.Speed = Speeds[Math.Clamp((at < 0 ? 2 : at) + (faster ? 1 : -1), 0, Speeds.Length - 1)];
        }
        if (Pressed(CAMERA_KEY))
        {
            // Steps through the enum in declared order and wraps, Cinematic (4) going to Driven
            // (0), so the members must stay numbered from zero without gaps.
            Camera = (ReplayCamera)(((int)Camera + 1) % Enum.GetValues<ReplayCamera>().Length);
            _placed = false;
        }
        if (Pressed(HUD_KEY))
            InterfaceShown = !InterfaceShown;
        // Played time is turned into a frame number for the listener: at 42 s it asks for the
        // frame at 32 s, and anything under 10 s asks for the start.
        if (Pressed(BACK_KEY) && playback.Begun)
            JumpBackRequested?.Invoke(playback.FrameAt(Math.Max(0, playback.PlayedSeconds - JUMP_BACK_SECONDS)));
        if (Pressed(LEAVE_KEY))
            _runtime.Quit();
        // Must come after the last Pressed call of the frame: recording the keys earlier would
        // make a key that just went down look as if it had been held already.
        Remember();
        if (_bar is not null)
            _bar.Value = BarText();
        _shotAge += realSeconds;
        if (Camera == ReplayCamera.Free)
            MoveFree(realSeconds);
    }

    private void OnDrawing(float realSeconds)
    {
        // With the driven view, no main camera or no player car, nothing is overridden and the
        // game's own picture stands. The free camera needs the car too.
        if (Camera == ReplayCamera.Driven || _runtime.Rendering.MainCamera is not { } camera || DriveStart.PlayerCar(_runtime) is not { } car)
            return;
        var target = car.Position;
        var forward = Flat(car.Transform.Forward);
        switch (Camera)
        {
            case ReplayCamera.Chase:
            case ReplayCamera.FarChase:
                float distance = Camera == ReplayCamera.Chase ? CHASE_DISTANCE : FAR_DISTANCE;
                float height = Camera == ReplayCamera.Chase ? CHASE_HEIGHT : FAR_HEIGHT;
                var wanted = target - forward * distance + Vector3.UnitY * height;
                // Exponential easing, so the camera closes in at the same rate whatever the frame
                // rate: at 1/60 s the step is 1 - e^-0.1, about 0.095 of the remaining gap. A view
                // not yet placed uses 1 and jumps straight there.
                float follow = _placed ? 1f - MathF.Exp(-CAMERA_SMOOTHING * Math.Max(realSeconds, 0f)) : 1f;
                _cameraPosition = Vector3.Lerp(_cameraPosition, wanted, follow);
                _cameraRotation = MathUtil.LookRotation(target + Vector3.UnitY - _cameraPosition, Vector3.UnitY);
                break;
            // The camera stands still at _shotPoint and only turns to follow the car. A new point
            // is chosen when the view is fresh, the car is more than 70 units away, or the shot is
            // over 7 seconds old.
            case ReplayCamera.Cinematic:
                // A point by the kerb ahead on the car's own road (clear of awnings and shelters), held until the car has gone by.
                if (!_placed || Vector3.Distance(_shotPoint, target) > CINEMATIC_CUT_DISTANCE || _shotAge > CINEMATIC_HOLD)
                {
                    var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
                    // The side of the road alternates with each 7 seconds of played time: 10 s
                    // gives 1, odd, so -1; 15 s gives 2, even, so +1.
                    float side = (int)(_session.Playback.PlayedSeconds / CINEMATIC_HOLD) % 2 == 0 ? 1f : -1f;
                    // The lead grows with speed so that a slow car still reaches the point: 9
                    // units ahead at a standstill, 24 at speed 15, and the full 30 from speed 21
                    // up.
                    _shotPoint = target + forward * CINEMATIC_AHEAD * MathF.Min(1f, 0.3f + car.Velocity.Length() / 30f)
                        + right * CINEMATIC_SIDE * side + Vector3.UnitY * CINEMATIC_HEIGHT;
                    _shotAge = 0f;
                }
                _cameraPosition = _shotPoint;
                _cameraRotation = MathUtil.LookRotation(target + Vector3.UnitY * 0.8f - _cameraPosition, Vector3.UnitY);
                // A long lens on a far car, wide as it comes by: the car keeps about the same size in the picture.
                float away = Vector3.Distance(_cameraPosition, target);
                // The angle, in degrees, that spans 5 units either side of the car. At 30 units
                // away it is about 19; nearer than about 8.7 it stops at 60, and beyond about 41
                // it stops at 14.
                _fieldOfView = Math.Clamp(2f * MathF.Atan(CINEMATIC_FRAME / Math.Max(away, 1f)) * 180f / MathF.PI, CINEMATIC_MIN_FOV, CINEMATIC_MAX_FOV);
                break;
            case ReplayCamera.Free:
                // Starts from where the game's camera is and looks, so switching to free flight
                // does not jump. Yaw and pitch are read back from its forward vector, which drops
                // any roll; afterwards only MoveFree changes them.
                if (!_placed)
                {
                    _cameraPosition = camera.Transform.Position;
                    var f = camera.Transform.Forward;
                    _yaw = MathF.Atan2(f.X, f.Z);
                    _pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
                }
                _cameraRotation = Quaternion.CreateFromYawPitchRoll(_yaw, -_pitch, 0f);
                break;
        }
        _placed = true;
        _camera = camera;
        // The game's values are saved before any are overwritten. The field of view is saved in
        // every overriding mode, though only the cinematic one changes it, so that OnDrawn can
        // restore it without asking which mode drew.
        _savedFieldOfView = camera.FieldOfView;
        if (Camera == ReplayCamera.Cinematic)
            camera.FieldOfView = _fieldOfView;
        _overridden = camera.Transform;
        _savedPosition = _overridden.Position;
        _savedRotation = _overridden.Rotation;
        _overridden.Position = _cameraPosition;
        _overridden.Rotation = _cameraRotation;
    }

    private void OnDrawn()
    {
        // _camera is assigned together with _overridden, so past this check it is not null.
        if (_overridden is null)
            return;
        _camera!.FieldOfView = _savedFieldOfView;
        _overridden.Position = _savedPosition;
        _overridden.Rotation = _savedRotation;
        _overridden = null;
    }

    private void MoveFree(float realSeconds)
    {
        if (_session.Playback.Device is not { } device)
            return;
        var rotation = Quaternion.CreateFromYawPitchRoll(_yaw, -_pitch, 0f);
        var move = Vector3.Zero;
        // W, S, A and D move along the view, so W climbs when looking up, while E and Q move along
        // the world's vertical.
        if (device.IsKeyDown(Key.W)) move += Vector3.Transform(MathUtil.Forward, rotation);
        if (device.IsKeyDown(Key.S)) move -= Vector3.Transform(MathUtil.Forward, rotation);
        if (device.IsKeyDown(Key.D)) move += Vector3.Transform(Vector3.UnitX, rotation);
        if (device.IsKeyDown(Key.A)) move -= Vector3.Transform(Vector3.UnitX, rotation);
        if (device.IsKeyDown(Key.E)) move += Vector3.UnitY;
        if (device.IsKeyDown(Key.Q)) move -= Vector3.UnitY;
        float speed = FREE_SPEED * (device.IsKeyDown(Key.LeftShift) ? FREE_FAST : 1f);
        _cameraPosition += move * speed * realSeconds;
        var mouse = device.MousePosition;
        // The first reading has no earlier position to compare with, so it only records one. While
        // the right button is held, 100 pixels turn the view by 0.4 radians, and pitch stops at
        // 1.4, about 80 degrees, short of straight up or down.
        if (device.IsMouseDown(MouseButton.Right) && _hadMouse)
        {
            _yaw -= (mouse.X - _lastMouse.X) * LOOK_PER_PIXEL;
            _pitch = Math.Clamp(_pitch - (mouse.Y - _lastMouse.Y) * LOOK_PER_PIXEL, -1.4f, 1.4f);
        }
        _lastMouse = mouse;
        _hadMouse = true;
    }

    // A key of the watcher's that went down since the last display frame.
    private bool Pressed(Key key)
    {
        if (_session.Playback.Device is not { } device)
            return false;
        // Either the device reports the press itself, or the key is down now and was up when
        // Remember last ran.
        return device.WasKeyPressed(key) || (device.IsKeyDown(key) && !_before[(int)key]);
    }

    private void Remember()
    {
        if (_session.Playback.Device is not { } device)
            return;
        foreach (var key in WatcherKeys)
            _before[(int)key] = device.IsKeyDown(key);
    }

    /// <summary>
    /// The heading on the ground plane, at unit length. A car pointing almost straight up or down
    /// has no usable heading, and normalising a zero vector would give NaN, so a fixed forward
    /// stands in.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() < 1e-6f ? MathUtil.Forward : Vector3.Normalize(flat);
    }

    /// <summary>
    /// Whole seconds, rounded down, with minutes left to run past 59: 125.9 gives 2:05 and 3725
    /// gives 62:05. Negative times show as 0:00.
    /// </summary>
    private static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    private static string Name(ReplayCamera camera) => camera switch
    {
        ReplayCamera.Driven => "AS DRIVEN",
        ReplayCamera.Chase => "CHASE",
        ReplayCamera.FarChase => "FAR CHASE",
        ReplayCamera.Free => "FREE (WASD, Q/E, right mouse)",
        _ => "CINEMATIC",
    };
}
