using System.Numerics;

namespace PatrolCity.Engine.Core;

/// <summary>Quadratic and cubic Bézier formulas in Bernstein form, and their sampled lengths.</summary>
public static class Bezier
{
    /// <summary>Fewest samples a sampled length accepts.</summary>
    public const int MIN_ACCURACY = 2;

    public const string ACCURACY_ERROR = "GetLength accuracy must be higher than 1!";

    /// <summary>Point of the quadratic curve; t is clamped to 0..1.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Derivative of the quadratic curve; t is not clamped.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);

    /// <summary>Point of the cubic curve; t is clamped to 0..1.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Derivative of the cubic curve; t is clamped to 0..1.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>Length of the polyline through t = i / accuracy for i below accuracy (the last sample is short of t = 1).</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy) =>
        SampledLength(Accuracy, t => GetPoint(p0, p1, p2, t));

    /// <summary>Length of the polyline through t = i / accuracy for i below accuracy (the last sample is short of t = 1).</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy) =>
        SampledLength(Accuracy, t => GetPoint(p0, p1, p2, p3, t));

    private static float SampledLength(int accuracy, Func<float, Vector3> point)
    {
        if (accuracy < MIN_ACCURACY)
        {
            if (Runtime.HasCurrent)
                Runtime.Current.Log.Error(ACCURACY_ERROR);
            return 0f;
        }
        float length = 0f;
        var previous = point(0f);
        for (int i = 1; i < accuracy; i++)
        {
            var next = point(i / (float)accuracy);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }
}
