using System.Numerics;

namespace PatrolCity.World;

/// <summary>
/// Where people are on the carriageway this frame (on a crossing, or stepping off the kerb). The people on the
/// pavements report themselves as they walk; turning traffic asks before it drives over a crosswalk. One per
/// drive, reached as <c>Runtime.Instances.Get&lt;RoadWalkers&gt;()</c>; absent in a drive without people.
/// </summary>
public sealed class RoadWalkers
{
    private readonly List<Vector3> _positions = [];

    /// <summary>How many people are on the carriageway now.</summary>
    public int Count => _positions.Count;

    /// <summary>Forgets last frame's reports; the people's owner calls it before they report again.</summary>
    public void Clear() => _positions.Clear();

    /// <summary>One person on the carriageway at <paramref name="position"/> (world metres).</summary>
    public void Report(Vector3 position) => _positions.Add(position);

    /// <summary>Whether anyone on the carriageway stands within <paramref name="radius"/> metres of <paramref name="point"/>, measured flat.</summary>
    public bool AnyoneWithin(Vector3 point, float radius)
    {
        float r2 = radius * radius;
        foreach (var p in _positions)
        {
            float dx = p.X - point.X, dz = p.Z - point.Z;
            if (dx * dx + dz * dz <= r2)
                return true;
        }
        return false;
    }
}
