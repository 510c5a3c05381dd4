namespace PatrolCity.Engine.Rendering;

/// <summary>
/// A picture of the ground from straight above, north (-Z) at the top, covering <paramref name="Min"/> to
/// <paramref name="Max"/> (world X and Z). A camera looking straight down shows the part under its view
/// before it draws its own layers: the still city drawn once, the moving things on top each frame.
/// </summary>
public sealed record CameraBackdrop(RenderTexture Texture, System.Numerics.Vector2 Min, System.Numerics.Vector2 Max);
