/*
 * Names the sampling choices for a Texture2D, whose Filter starts as Bilinear.
 */
namespace PatrolCity.Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}
