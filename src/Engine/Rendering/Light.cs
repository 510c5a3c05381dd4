using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Rendering;

/// <summary>The sun (directional, shining along its object's forward) or a point light.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => Runtime.Rendering.AddLight(this);
    protected internal override void OnDisable() => Runtime.Rendering.RemoveLight(this);
}
