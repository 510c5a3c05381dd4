using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.DevTools;

/// <summary>
/// Makes the camera of its object stop drawing trees beyond <see cref="RenderDistance"/>; every other
/// layer keeps the camera's far clip. Applied at creation with the default distance, and again when
/// <see cref="Configure"/> gives the scene's distance.
/// </summary>
public sealed class LimitTreeRenderDistance : Component
{
    public const float DEFAULT_RENDER_DISTANCE = 200f;
    public const string TREES_LAYER_NAME = "Trees";
    /// <summary>A cull distance of 0 means the camera's far clip.</summary>
    public const float FAR_CLIP_DISTANCE = 0f;

    /// <summary>The camera of this object, found at creation.</summary>
    public Camera? SelfCamera { get; private set; }

    /// <summary>Metres beyond which trees are not drawn.</summary>
    public float RenderDistance { get; private set; } = DEFAULT_RENDER_DISTANCE;

    /// <summary>Scene data: the distance for the scene's quality.</summary>
    public LimitTreeRenderDistance Configure(float renderDistance)
    {
        RenderDistance = renderDistance;
        Apply();
        return this;
    }

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        Apply();
    }

    private void Apply()
    {
        if (SelfCamera is null)
            return;
        int trees = Array.IndexOf(GameLayers.Names, TREES_LAYER_NAME);
        if (trees < 0)
        {
            Runtime.Log.Warning($"No layer named \"{TREES_LAYER_NAME}\": tree distances left as they were.");
            return;
        }
        var distances = new float[Camera.LAYER_COUNT];
        Array.Fill(distances, FAR_CLIP_DISTANCE);
        distances[trees] = RenderDistance;
        SelfCamera.LayerCullDistances = distances;
    }
}
