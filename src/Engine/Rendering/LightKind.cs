/*
 * Selects how a Light shines; a new Light starts as Directional.
 */
namespace PatrolCity.Engine.Rendering;

public enum LightKind
{
    Directional,
    Point,
}
