using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.People;

public sealed partial class PedestrianController
{
    /// <summary>Most people drawn in full detail in one frame; the rest in view are drawn plain.</summary>
    public const int MOST_NEAR = 60;
    /// <summary>Shares of the quality's prop distance within which people are drawn in full, and drawn at all.</summary>
    public const float NEAR_SHARE = 0.3f;
    public const float FAR_SHARE = 0.8f;

    private readonly CrowdMesh _nearMesh = new("People Near");
    private readonly CrowdMesh _farMesh = new("People Far");
    private MeshRenderer? _renderNear;
    private MeshRenderer? _renderFar;

    /// <summary>Metres within which people are drawn in full detail.</summary>
    public static float NearDistance => GraphicsQualityTable.Current.PropDistance * NEAR_SHARE;
    /// <summary>Metres beyond which people are not drawn (small and in the haze by then).</summary>
    public static float FarDistance => GraphicsQualityTable.Current.PropDistance * FAR_SHARE;

    /// <summary>How many people were drawn last frame, in full and plain.</summary>
    public (int Near, int Far) DrawnLastFrame { get; private set; }

    private void BuildRenderers()
    {
        var material = new Material("People", Shaders.LIT, Color.White) { Smoothness = 0.12f };
        var near = new SceneObject(Runtime, "People Near", Owner) { Layer = GameLayers.PROPS };
        _renderNear = near.AddComponent<MeshRenderer>();
        _renderNear.Material = material;
        // Figures are far smaller than a texel of the wide shadow map: they cast only into the near one.
        _renderNear.CastsFarShadows = false;
        var far = new SceneObject(Runtime, "People Far", Owner) { Layer = GameLayers.PROPS };
        _renderFar = far.AddComponent<MeshRenderer>();
        _renderFar.Material = material;
        _renderFar.CastShadows = false;
    }

    /// <summary>Fills the two crowd meshes with the people in the camera's view: near ones in full, further ones plain.</summary>
    private void Draw()
    {
        var camera = Runtime.Rendering.MainCamera;
        _nearMesh.Begin();
        _farMesh.Begin();
        int near = 0, far = 0;
        if (camera is not null && _spawned)
        {
            var eye = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            float cosView = MathF.Cos(ViewHalfAngle(camera));
            float nearDistance = NearDistance, farDistance = FarDistance;
            foreach (var p in _people)
            {
                var to = p.Position - eye;
                float d = to.Length();
                if (d > farDistance || (d > 2f && Vector3.Dot(to, forward) < cosView * d))
                    continue;
                bool detailed = d < nearDistance && near < MOST_NEAR;
                var mesh = detailed ? _nearMesh : _farMesh;
                if (mesh.Boxes + PedestrianFigure.NEAR_BOXES > CrowdMesh.Capacity)
                    continue;
                PedestrianFigure.Add(mesh, p.Look, PoseOf(p), detailed);
                if (detailed)
                    near++;
                else
                    far++;
            }
        }
        _renderNear!.Mesh = _nearMesh.End();
        _renderFar!.Mesh = _farMesh.End();
        DrawnLastFrame = (near, far);
    }

    /// <summary>How a person stands this frame, for their figure.</summary>
    public static FigurePose PoseOf(Pedestrian p)
    {
        bool seated = p.State == PedestrianState.Resting && p.Spot is { Seated: true } && p.Diving <= 0f && p.Offset.LengthSquared() < 0.01f;
        return new FigurePose(p.Position, p.Facing, p.Phase, p.Stride, p.Lean, seated, p.ArmsOut);
    }
}
