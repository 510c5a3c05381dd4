using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Rendering;

/// <summary>A view into the scene. The main camera draws to the window; one with a target draws into it first.</summary>
public sealed class Camera : Component
{
    public const int LAYER_COUNT = 32;

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in metres, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 50f;
    public Color ClearColor { get; set; } = new(0.53f, 0.7f, 0.9f);
    /// <summary>Draw the sky gradient instead of the clear colour.</summary>
    public bool DrawSky { get; set; } = true;
    /// <summary>Bit per layer that this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Per-layer draw distances; 0 means the far clip.</summary>
    public float[] LayerCullDistances { get; set; } = new float[LAYER_COUNT];
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Cameras draw in ascending order; the highest without a target is the main view.</summary>
    public float Depth { get; set; }
    /// <summary>Distance fog for this camera (a map seen from high above has none).</summary>
    public bool UseFog { get; set; } = true;
    /// <summary>
    /// A camera with a target draws every this many frames and keeps its last picture in between;
    /// 0 draws it once, when its target is new, and keeps that picture (a static overview).
    /// </summary>
    public int RenderInterval { get; set; } = 1;
    /// <summary>A picture of the ground drawn under what this camera draws itself; for an orthographic camera looking straight down.</summary>
    public CameraBackdrop? Backdrop { get; set; }
    public bool IsMainView => TargetTexture is null;

    protected internal override void OnEnable() => Runtime.Rendering.AddCamera(this);
    protected internal override void OnDisable() => Runtime.Rendering.RemoveCamera(this);

    /// <summary>The distance at which layer <paramref name="layer"/> stops being drawn.</summary>
    public float CullDistanceFor(int layer)
    {
        float d = (uint)layer < (uint)LayerCullDistances.Length ? LayerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, FarClip) : FarClip;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.DEG_TO_RAD, aspect, NearClip, FarClip);

    /// <summary>Window point (0..1 each way, y down) of a world position, and whether it is in front.</summary>
    public (Vector2 point, bool inFront) WorldToViewport(Vector3 world, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(aspect));
        if (clip.W <= 1e-5f)
            return (Vector2.Zero, false);
        return (new Vector2(clip.X / clip.W * 0.5f + 0.5f, 0.5f - clip.Y / clip.W * 0.5f), true);
    }

    public static Camera? Main => Runtime.Current.Rendering.MainCamera;
}
