using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Traffic;

/// <summary>
/// The curve of one lane, on the lane's start point object: straight, quadratic (one control point) or
/// cubic (two). The traffic reads only the cache (points, six facings, length), which is scene data.
/// </summary>
public sealed class LaneBezierHandler : Component
{
    /// <summary>Number of stored facings, at t = 0, 0.2 .. 1.</summary>
    public const int DIRECTION_SAMPLES = 6;

    /// <summary>Number of cached points: start, two control points, end.</summary>
    public const int POINT_COUNT = 4;

    private const int START_INDEX = 0;
    private const int FIRST_CONTROL_INDEX = 1;
    private const int SECOND_CONTROL_INDEX = 2;
    private const int END_INDEX = 3;

    /// <summary>The lane's end point object.</summary>
    public Transform? EndPoint;

    /// <summary>This object is a lane start; only start points cache curve data.</summary>
    public bool IsStartPoint;

    /// <summary>Control points: none (straight), one (quadratic) or two (cubic); later ones are ignored.</summary>
    public Transform[] BezierPoints = [];

    /// <summary>Authoring: start points of the lanes that follow.</summary>
    public List<Transform> JointLanes = [];

    /// <summary>Authoring flag.</summary>
    public bool IsIntersection;

    /// <summary>Authoring flag, copied into the lane record.</summary>
    public bool WaitForClearIntersection;

    /// <summary>Authoring flag, copied into the lane record.</summary>
    public bool DontWaitForThisLane;

    /// <summary>
    /// Whether flat <paramref name="at"/> stands within <paramref name="reach"/> of the box round the curve's start,
    /// controls and end: the curve lies inside its points, so outside that no point of it is that near.
    /// </summary>
    public bool HullBoxNear(Vector3 at, float reach)
    {
        var p = CachedPoints;
        float minX = MathF.Min(p[START_INDEX].X, p[END_INDEX].X), maxX = MathF.Max(p[START_INDEX].X, p[END_INDEX].X);
        float minZ = MathF.Min(p[START_INDEX].Z, p[END_INDEX].Z), maxZ = MathF.Max(p[START_INDEX].Z, p[END_INDEX].Z);
        int controls = Math.Min(BezierPoints.Length, SECOND_CONTROL_INDEX);
        for (int i = FIRST_CONTROL_INDEX; i <= controls; i++)
        {
            minX = MathF.Min(minX, p[i].X);
            maxX = MathF.Max(maxX, p[i].X);
            minZ = MathF.Min(minZ, p[i].Z);
            maxZ = MathF.Max(maxZ, p[i].Z);
        }
        return at.X >= minX - reach && at.X <= maxX + reach && at.Z >= minZ - reach && at.Z <= maxZ + reach;
    }

    /// <summary>Lane length in metres; 0 or less is not yet computed.</summary>
    public float CachedLength;

    /// <summary>World positions: start, first control, second control, end; a missing control point is zero.</summary>
    public Vector3[] CachedPoints = new Vector3[POINT_COUNT];

    /// <summary>Facing along the lane at t = 0, 0.2, 0.4, 0.6, 0.8 and 1, with the lane's right as right.</summary>
    public Quaternion[] CachedDir = new Quaternion[DIRECTION_SAMPLES];

    protected override void Awake() => UpdateCachedPoints();

    /// <summary>Point on the lane at t; the straight form is not clamped, so t outside 0..1 lies beyond the ends.</summary>
    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        if (t == 0f)
            return CachedPoints[START_INDEX];
        if (t == 1f)
            return CachedPoints[END_INDEX];
        int controls = BezierPoints.Length;
        if (UseBezierCurve && controls >= 2)
            return Bezier.GetPoint(CachedPoints[START_INDEX], CachedPoints[FIRST_CONTROL_INDEX], CachedPoints[SECOND_CONTROL_INDEX], CachedPoints[END_INDEX], t);
        if (UseBezierCurve && controls == 1)
            return Bezier.GetPoint(CachedPoints[START_INDEX], CachedPoints[FIRST_CONTROL_INDEX], CachedPoints[END_INDEX], t);
        return CachedPoints[START_INDEX] + (CachedPoints[END_INDEX] - CachedPoints[START_INDEX]) * t;
    }

    /// <summary>The stored facing nearest to t (halves go to the even neighbour).</summary>
    public Quaternion GetDirection(float t)
    {
        int n = (int)MathF.Round(Math.Clamp(t, 0f, 1f) * (DIRECTION_SAMPLES - 1), MidpointRounding.ToEven);
        return CachedDir[n];
    }

    /// <summary>Lane length in metres; the cached value unless it is unset or <paramref name="ForceRegen"/> is set.</summary>
    public float GetLength(int Accuracy, bool ForceRegen)
    {
        if (CachedLength > 0f && !ForceRegen)
            return CachedLength;
        var p = CachedPoints;
        CachedLength = BezierPoints.Length switch
        {
            >= 2 => Bezier.GetLength(p[START_INDEX], p[FIRST_CONTROL_INDEX], p[SECOND_CONTROL_INDEX], p[END_INDEX], Accuracy),
            1 => Bezier.GetLength(p[START_INDEX], p[FIRST_CONTROL_INDEX], p[END_INDEX], Accuracy),
            _ => Vector3.Distance(p[START_INDEX], p[END_INDEX]),
        };
        return CachedLength;
    }

    /// <summary>Derivative of the lane at t.</summary>
    public Vector3 GetVelocity(float t)
    {
        var p = CachedPoints;
        return BezierPoints.Length switch
        {
            >= 2 => Bezier.GetFirstDerivative(p[START_INDEX], p[FIRST_CONTROL_INDEX], p[SECOND_CONTROL_INDEX], p[END_INDEX], t),
            1 => Bezier.GetFirstDerivative(p[START_INDEX], p[FIRST_CONTROL_INDEX], p[END_INDEX], t),
            _ => p[END_INDEX] - p[START_INDEX],
        };
    }

    /// <summary>The cached point i (0 start, 1 and 2 control points, 3 end).</summary>
    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>Moves the object for point i (0 start, 1 and 2 control points, 3 end) and refreshes the cache.</summary>
    public void SetPoint(int i, Vector3 position)
    {
        var target = i switch
        {
            START_INDEX => Transform,
            FIRST_CONTROL_INDEX => BezierPoints.Length > 0 ? BezierPoints[0] : null,
            SECOND_CONTROL_INDEX => BezierPoints.Length > 1 ? BezierPoints[1] : null,
            END_INDEX => EndPoint,
            _ => null,
        };
        if (target is not null)
            target.Position = position;
        UpdateCachedPoints();
    }

    /// <summary>Copies the world positions of the start, control and end objects into the cache (start points with an end only).</summary>
    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || EndPoint is null)
            return;
        CachedPoints[START_INDEX] = Transform.Position;
        CachedPoints[FIRST_CONTROL_INDEX] = BezierPoints.Length > 0 ? BezierPoints[0].Position : Vector3.Zero;
        CachedPoints[SECOND_CONTROL_INDEX] = BezierPoints.Length > 1 ? BezierPoints[1].Position : Vector3.Zero;
        CachedPoints[END_INDEX] = EndPoint.Position;
    }
}
