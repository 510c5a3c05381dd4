using System.Globalization;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Timing;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool on a camera: K renders the camera's view at a fixed high resolution into a PNG in
/// the "screenshots" folder of the data folder, at the end of the frame, whatever the window's size.
/// Headless runs have no renderer: the tool then warns and writes nothing.
/// </summary>
public sealed class ScreenShoter : Component
{
    public const int DEFAULT_WIDTH = 2550;
    public const int DEFAULT_HEIGHT = 3300;
    /// <summary>The key by default; the player's bindings decide.</summary>
    public const Key SHOT_KEY = Key.K;
    public const string FOLDER_NAME = "screenshots";
    public const string NAME_FORMAT = "{0}/screen_{1}x{2}_{3}.png";
    public const string TIME_FORMAT = "yyyy-MM-dd_HH-mm-ss";
    public const string TOOK_SHOT_FORMAT = "Took screenshot to: {0}";

    /// <summary>Width of the shot in pixels.</summary>
    public int resWidth = DEFAULT_WIDTH;

    /// <summary>Height of the shot in pixels.</summary>
    public int resHeight = DEFAULT_HEIGHT;

    /// <summary>Set when a shot is due at the end of this frame.</summary>
    public bool takeHiResShot;

    private Camera? _camera;

    /// <summary>How many shots were written since creation.</summary>
    public int ShotsTaken { get; private set; }

    /// <summary>Shoots through <paramref name="camera"/> instead of the camera on this object.</summary>
    public void Configure(Camera camera) => _camera = camera;

    protected override void Awake() => _camera ??= GetComponent<Camera>();

    protected override void OnEnable() => StartRoutine(ShootAtEndOfFrames());

    protected override void Update()
    {
        if (Runtime.Input.GetActionDown(InputAction.Screenshot))
            takeHiResShot = true;
    }

    /// <summary>Asks for a shot at the end of this frame.</summary>
    public void TakeHiResShot() => takeHiResShot = true;

    /// <summary>The file of a shot of <paramref name="width"/> x <paramref name="height"/> taken now (local time).</summary>
    public string ScreenShotName(int width, int height) =>
        string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, Folder, width, height,
            Runtime.Services.LocalNow().ToString(TIME_FORMAT, CultureInfo.InvariantCulture));

    private string Folder => Path.Combine(Runtime.Data.Path, FOLDER_NAME);

    private IEnumerator<object?> ShootAtEndOfFrames()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            // The key-name check of the frame's end: the same key as in Update, so a press that both
            // checks see still makes one shot.
            if (Runtime.Input.GetKeyDown(SHOT_KEY))
                takeHiResShot = true;
            if (takeHiResShot)
                Shoot();
        }
    }

    private void Shoot()
    {
        takeHiResShot = false;
        if (_camera is null)
        {
            Runtime.Log.Warning($"No screenshot: {Owner.Name} has no camera.");
            return;
        }
        if (Runtime.Rendering.CameraCapture is null)
        {
            Runtime.Log.Warning("No screenshot: nothing draws in this run (headless).");
            return;
        }
        string path = ScreenShotName(resWidth, resHeight);
        try
        {
            // A real folder of the data folder: a link standing at its name is moved aside, never followed.
            Runtime.Data.Subfolder(FOLDER_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"No screenshot: cannot make {Folder}: {e.Message}");
            return;
        }
        if (!Runtime.Rendering.RenderCameraToPng(_camera, resWidth, resHeight, path))
        {
            Runtime.Log.Warning($"No screenshot: rendering {resWidth}x{resHeight} to {path} failed.");
            return;
        }
        ShotsTaken++;
        Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, TOOK_SHOT_FORMAT, path));
    }
}
