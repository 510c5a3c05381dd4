using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Drive;

/// <summary>
/// The minimap: a camera looking straight down draws the city into a render target shown on screen,
/// with an arrow over the car. Small, it follows the car; clicked, it becomes a large fixed overview.
/// </summary>
public sealed class MiniMapController : Component
{
    public const float SMALL_SIZE = 200f;
    public const float LARGE_SIZE = 1000f;
    public const float SMALL_ARROW_SCALE = 20f;
    public const float LARGE_ARROW_SCALE = 60f;
    /// <summary>Canvas units of the small map's side.</summary>
    public const float SMALL_IMAGE = 300f;
    /// <summary>Canvas units of the large map's side: it stays right of the road ahead and above the pedals.</summary>
    public const float LARGE_IMAGE = 640f;

    private Camera? _camera;
    private RenderTexture? _renderTexture;
    private RenderTexture? _renderTextureLarge;
    private Transform? _cameraTransform;
    private Transform? _locationArrow;
    private RawImage? _map;
    private Transform? _playerTransform;
    private bool _isLarge;
    private Vector2 _largeCenter;

    /// <param name="largeCenter">The x and z the large map looks down on (the middle of the city).</param>
    public void Configure(Camera camera, RenderTexture small, RenderTexture large, Transform arrow, RawImage map, Vector2 largeCenter)
    {
        _camera = camera;
        _cameraTransform = camera.Transform;
        _renderTexture = small;
        _renderTextureLarge = large;
        _locationArrow = arrow;
        _map = map;
        _largeCenter = largeCenter;
    }

    public bool IsLarge => _isLarge;
    public Camera? MapCamera => _camera;
    public RawImage? Map => _map;

    /// <summary>The ground the map shows: the x and z at its centre and half its side, in metres (north, -z, at the top). Overlays on the map read it.</summary>
    public (Vector2 Center, float HalfSize) View => _camera is null || _cameraTransform is null
        ? default
        : (new Vector2(_cameraTransform.Position.X, _cameraTransform.Position.Z), _camera.OrthographicSize);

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
    }

    /// <summary>Switches between the small following map and the large fixed one.</summary>
    public void TouchedOnMap()
    {
        if (_camera is null || _map is null || _locationArrow is null || _cameraTransform is null)
            return;
        if (!_isLarge)
        {
            _camera.OrthographicSize = LARGE_SIZE;
            _locationArrow.LocalScale = new Vector3(LARGE_ARROW_SCALE);
            _map.Size = new Vector2(LARGE_IMAGE, LARGE_IMAGE);
            var target = GraphicsQualityTable.Current.LargeMapTexture ? _renderTextureLarge : _renderTexture;
            _map.Texture = target;
            _camera.TargetTexture = target;
            _cameraTransform.Position = new Vector3(_largeCenter.X, _cameraTransform.Position.Y, _largeCenter.Y);
            _isLarge = true;
        }
        else
        {
            _camera.OrthographicSize = SMALL_SIZE;
            _locationArrow.LocalScale = new Vector3(SMALL_ARROW_SCALE);
            _map.Size = new Vector2(SMALL_IMAGE, SMALL_IMAGE);
            _map.Texture = _renderTexture;
            _camera.TargetTexture = _renderTexture;
            _isLarge = false;
        }
    }
}
