using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Traffic;

/// <summary>
/// A path of cubic Bézier segments in the object's local space (the traffic does not use it at run time).
/// Segment s uses the points 3s .. 3s + 3, so neighbouring segments share an end point.
/// </summary>
public sealed class BezierCurve : Component
{
    public const string NOT_ENOUGH_POINTS_ERROR = "Invalid wanted point, there isn't enough points available!";
    /// <summary>Points per segment step.</summary>
    public const int POINTS_PER_SEGMENT = 3;
    /// <summary>Squared length under which a point counts as the zero vector.</summary>
    public const float ZERO_SQUARED = 1e-10f;

    /// <summary>The control points, local to the object.</summary>
    public List<Vector3> Points = [];
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    // How the path is drawn while authoring.
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i) => Points[i];

    /// <summary>True for a segment after the first whose second point is the zero vector (a jump, not a curve).</summary>
    public bool IsTeleportPoint(int segment)
    {
        int first = segment * POINTS_PER_SEGMENT;
        return first > 2 && first + 1 < Points.Count && Points[first + 1].LengthSquared() < ZERO_SQUARED;
    }

    /// <summary>Point at t on segment <paramref name="StartingPoint"/>, in world space when asked.</summary>
    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        if (!HasSegment(StartingPoint))
            return Vector3.Zero;
        int s = StartingPoint * POINTS_PER_SEGMENT;
        var p = Bezier.GetPoint(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], t);
        return InWorldSpace ? p + Transform.Position : p;
    }

    /// <summary>Sampled length of segment <paramref name="StartingPoint"/>.</summary>
    public float GetLength(int StartingPoint, int Accuracy)
    {
        if (!HasSegment(StartingPoint))
            return 0f;
        int s = StartingPoint * POINTS_PER_SEGMENT;
        return Bezier.GetLength(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], Accuracy);
    }

    /// <summary>Derivative of segment <paramref name="StartingPoint"/> at t.</summary>
    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        if (!HasSegment(StartingPoint))
            return Vector3.Zero;
        int s = StartingPoint * POINTS_PER_SEGMENT;
        return Bezier.GetFirstDerivative(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], t);
    }

    /// <summary>Facing along the segment at t; no turn where the curve does not move.</summary>
    public Quaternion GetDirection(float t, int StartingPoint)
    {
        var v = GetVelocity(t, StartingPoint);
        return v.LengthSquared() < ZERO_SQUARED ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
    }

    private bool HasSegment(int segment)
    {
        if (segment >= 0 && Points.Count >= segment * POINTS_PER_SEGMENT + 4)
            return true;
        Runtime.Log.Error(NOT_ENOUGH_POINTS_ERROR);
        return false;
    }
}
