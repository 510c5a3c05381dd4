/*
 * Converts grid headings to unit vectors and neighbouring headings; the turns are arithmetic on
 * the enum's numeric values, so Heading must stay in clockwise order from zero.
 */
using System.Numerics;

namespace PatrolCity.World;

internal static class HeadingExtensions
{
    private const int HEADING_COUNT = 4;

    /// <summary>
    /// North falls to the discard arm, as would any undefined value.
    /// </summary>
    public static Vector3 Vector(this Heading h) => h switch
    {
        Heading.East => Vector3.UnitX,
        Heading.South => Vector3.UnitZ,
        Heading.West => -Vector3.UnitX,
        _ => -Vector3.UnitZ,
    };

    /// <summary>The right-hand side of travel along the heading.</summary>
    public static Vector3 Right(this Heading h) => Vector3.Cross(h.Vector(), Vector3.UnitY);

    public static Heading TurnRight(this Heading h) => (Heading)(((int)h + 1) % HEADING_COUNT);

    /// <summary>
    /// Adds three instead of subtracting one because % keeps the sign: East gives (0 + 3) % 4 = 3,
    /// North, not -1.
    /// </summary>
    public static Heading TurnLeft(this Heading h) => (Heading)(((int)h + HEADING_COUNT - 1) % HEADING_COUNT);

    public static Heading Reverse(this Heading h) => (Heading)(((int)h + 2) % HEADING_COUNT);

    public static bool IsEastWest(this Heading h) => h is Heading.East or Heading.West;
}
