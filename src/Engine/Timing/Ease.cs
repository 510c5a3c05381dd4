/*
 * Selects the curve Tween.Evaluate bends clamped progress with; Linear leaves it unchanged.
 */
namespace PatrolCity.Engine.Timing;

public enum Ease
{
    Linear,
    OutCubic,
    InOutSine,
}
