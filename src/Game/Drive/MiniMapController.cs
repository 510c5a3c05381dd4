using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.World;

namespace PatrolCity.Drive;

/// <summary>
/// The minimap: a camera looking straight down draws the city into a render target shown on screen,
/// with an arrow over the car. Small, it follows the car and names the street under it; clicked, it
/// becomes a large fixed overview of the whole city with the streets' names, a legend and a large
/// marker for the car drawn over the picture.
/// </summary>
public sealed class MiniMapController : Component
{
    public const float SMALL_SIZE = 200f;
    public const float SMALL_ARROW_SCALE = 20f;
    /// <summary>Metres of ground kept round the city's bounds on the large map, so its edge streets are not on the frame.</summary>
    public const float LARGE_MARGIN = 40f;
    /// <summary>Seconds between looks at the street under the car.</summary>
    public const float STREET_NAME_SECONDS = 0.25f;
    /// <summary>Canvas units of the small map's side.</summary>
    public const float SMALL_IMAGE = 300f;
    /// <summary>
    /// Canvas units the large map may take: it stays right of the road ahead and above the pedals, and takes
    /// the city's shape within them.
    /// </summary>
    public static readonly Vector2 LargeImageMax = new(800f, 600f);

    /// <summary>
    /// What the large map shows: the middle of the city, the metres from there to the map's edges across and
    /// down (north at the top), and the canvas size of its picture.
    /// </summary>
    public readonly record struct LargeView(Vector2 Center, Vector2 Half, Vector2 Image)
    {
        /// <summary>A ground position as a share of the picture (x right, y down); outside 0..1 beyond its edges.</summary>
        public Vector2 ToMap(Vector3 world) => new(0.5f + (world.X - Center.X) / (2f * Half.X), 0.5f + (world.Z - Center.Y) / (2f * Half.Y));
    }

    private Camera? _camera;
    private RenderTexture? _renderTexture;
    private RenderTexture? _renderTextureLarge;
    private Transform? _cameraTransform;
    private Transform? _locationArrow;
    private RawImage? _map;
    private Transform? _playerTransform;
    private bool _isLarge;
    private GroundRect _city;
    private LargeView _large;
    private SceneObject? _largeOnly;
    private Widget? _playerMarker;
    private Image[] _markerTurned = [];
    private (Widget Label, Vector3 At)[] _labels = [];
    private SceneObject? _streetNameShown;
    private Text? _streetName;
    private Func<Vector3, string?>? _streetAt;
    private float _sinceStreetLook = float.MaxValue;

    /// <param name="city">The ground the large map is fitted to: the city's bounds.</param>
    public void Configure(Camera camera, RenderTexture small, RenderTexture large, Transform arrow, RawImage map, GroundRect city)
    {
        _camera = camera;
        _cameraTransform = camera.Transform;
        _renderTexture = small;
        _renderTextureLarge = large;
        _locationArrow = arrow;
        _map = map;
        _city = city;
        _large = FitLarge(city, Aspect(LargeTarget()));
    }

    /// <summary>
    /// What the large map shows over its picture (names, legend), hidden on the small map; the car's marker
    /// is placed and turned each frame, and the names stand over their points of the ground.
    /// </summary>
    /// <param name="turned">The marker's images, turned with the car.</param>
    public void ConfigureLarge(SceneObject largeOnly, Widget playerMarker, Image[] turned, (Widget Label, Vector3 At)[] labels)
    {
        _largeOnly = largeOnly;
        _playerMarker = playerMarker;
        _markerTurned = turned;
        _labels = labels;
        largeOnly.SetActive(_isLarge);
        playerMarker.Owner.SetActive(_isLarge);
    }

    /// <summary>The caption on the small map naming the street the car is on (shown with <paramref name="shown"/>), and the city's look-up of it.</summary>
    public void ConfigureStreetName(SceneObject shown, Text caption, Func<Vector3, string?> streetAt)
    {
        _streetNameShown = shown;
        _streetName = caption;
        _streetAt = streetAt;
    }

    /// <summary>
    /// The large map fitted to the city: its bounds and a margin fill the picture on its longer side, for a
    /// picture of <paramref name="aspect"/> (width over height) as large as the screen allows.
    /// </summary>
    public static LargeView FitLarge(GroundRect city, float aspect)
    {
        var c = city.Center();
        float halfDown = MathF.Max(city.Depth * 0.5f + LARGE_MARGIN, (city.Width * 0.5f + LARGE_MARGIN) / aspect);
        var image = aspect >= LargeImageMax.X / LargeImageMax.Y
            ? new Vector2(LargeImageMax.X, LargeImageMax.X / aspect)
            : new Vector2(LargeImageMax.Y * aspect, LargeImageMax.Y);
        return new LargeView(new Vector2(c.X, c.Z), new Vector2(halfDown * aspect, halfDown), image);
    }

    /// <summary>Width over depth of the city and its margin: the shape of the large map's own picture.</summary>
    public static float CityAspect(GroundRect city) => (city.Width + 2f * LARGE_MARGIN) / (city.Depth + 2f * LARGE_MARGIN);

    private static float Aspect(RenderTexture? target) => target is { Width: > 0, Height: > 0 } t ? t.Width / (float)t.Height : 1f;

    private RenderTexture? LargeTarget() => GraphicsQualityTable.Current.LargeMapTexture ? _renderTextureLarge : _renderTexture;

    public bool IsLarge => _isLarge;
    public LargeView Large => _large;
    public Camera? MapCamera => _camera;
    public RawImage? Map => _map;
    /// <summary>The name under the small map now ("" off the streets or while the map is large).</summary>
    public string StreetName => _streetName is { Owner.ActiveInHierarchy: true } t ? t.Value : "";
    /// <summary>Where the car's marker stands on the large map, as a share of the picture (x right, y down).</summary>
    public Vector2 MarkerAt => _playerMarker?.AnchorMin ?? default;

    /// <summary>The ground the map shows now: the x and z at its centre and the metres to its edges across and down (north, -z, at the top). Overlays on the map read it.</summary>
    public (Vector2 Center, Vector2 Half) View => _camera is null || _cameraTransform is null
        ? default
        : (new Vector2(_cameraTransform.Position.X, _cameraTransform.Position.Z),
            new Vector2(_camera.OrthographicSize * Aspect(_camera.TargetTexture), _camera.OrthographicSize));

    public void Show() => Owner.SetActive(true);
    public void Hide() => Owner.SetActive(false);

    public void SetPlayerTransform(Transform player) => _playerTransform = player;

    protected override void LateUpdate()
    {
        var player = _playerTransform;
        if (player is null || player.Owner.IsDestroyed)
            return;
        var p = player.Position;
        if (!_isLarge && _cameraTransform is not null)
            _cameraTransform.Position = new Vector3(p.X, _cameraTransform.Position.Y, p.Z);
        if (_locationArrow is not null)
        {
            _locationArrow.Position = new Vector3(p.X, _locationArrow.Position.Y, p.Z);
            // The arrow's mesh lies flat, so only the car's heading turns it.
            float heading = MathUtil.YawDegrees(player.Forward);
            _locationArrow.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, heading, 0f));
        }
        if (_isLarge && _playerMarker is not null)
        {
            var at = _large.ToMap(p);
            _playerMarker.AnchorMin = _playerMarker.AnchorMax = Vector2.Clamp(at, Vector2.Zero, Vector2.One);
            // Headings grow anticlockwise, turns on screen clockwise.
            float turn = -MathUtil.YawDegrees(player.Forward);
            foreach (var image in _markerTurned)
                image.Rotation = turn;
        }
        UpdateStreetName(p);
    }

    private void UpdateStreetName(Vector3 p)
    {
        if (_streetName is null || _streetAt is null || _streetNameShown is null)
            return;
        _sinceStreetLook += Time.DeltaTime;
        if (_sinceStreetLook < STREET_NAME_SECONDS)
            return;
        _sinceStreetLook = 0f;
        string name = _isLarge ? "" : _streetAt(p) ?? "";
        if (name.Length > 0)
            _streetName.Value = name;
        _streetNameShown.SetActive(name.Length > 0);
    }

    /// <summary>Switches between the small following map and the large fixed one.</summary>
    public void TouchedOnMap()
    {
        if (_camera is null || _map is null || _locationArrow is null || _cameraTransform is null)
            return;
        if (!_isLarge)
        {
            var target = LargeTarget();
            _large = FitLarge(_city, Aspect(target));
            _camera.OrthographicSize = _large.Half.Y;
            // The marker over the picture shows the car on the large map.
            _locationArrow.LocalScale = new Vector3(SMALL_ARROW_SCALE * _large.Half.Y / SMALL_SIZE * 0.5f);
            _locationArrow.Owner.SetActive(_playerMarker is null);
            _map.Size = _large.Image;
            _map.Texture = target;
            _camera.TargetTexture = target;
            _cameraTransform.Position = new Vector3(_large.Center.X, _cameraTransform.Position.Y, _large.Center.Y);
            foreach (var (label, at) in _labels)
                label.AnchorMin = label.AnchorMax = _large.ToMap(at);
            _isLarge = true;
        }
        else
        {
            _camera.OrthographicSize = SMALL_SIZE;
            _locationArrow.LocalScale = new Vector3(SMALL_ARROW_SCALE);
            _locationArrow.Owner.SetActive(true);
            _map.Size = new Vector2(SMALL_IMAGE, SMALL_IMAGE);
            _map.Texture = _renderTexture;
            _camera.TargetTexture = _renderTexture;
            _isLarge = false;
        }
        _largeOnly?.SetActive(_isLarge);
        _playerMarker?.Owner.SetActive(_isLarge);
        _sinceStreetLook = float.MaxValue;
        if (_isLarge)
            _streetNameShown?.SetActive(false);
    }
}
