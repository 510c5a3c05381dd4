using System.Numerics;

namespace PatrolCity.Content;

/// <summary>
/// The measures of one body style in metres. Lengthwise positions (<c>Z*</c> and the profile) run from
/// the nose (0) back to the tail (<see cref="Length"/>); the builder moves them so the origin sits between the axles.
/// </summary>
internal sealed class CarSpec
{
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Wheelbase { get; init; }
    public required float FrontOverhang { get; init; }
    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }
    public required float Track { get; init; }
    /// <summary>Height of the sills (the body's lowest line between the wheels).</summary>
    public required float Sill { get; init; }
    public required float NoseBottom { get; init; }
    public required float TailBottom { get; init; }
    /// <summary>Top line of the lower body as (distance from nose, height) points, nose to tail.</summary>
    public required Vector2[] TopProfile { get; init; }
    public required float ZWindscreen { get; init; }
    public required float ZRoofFront { get; init; }
    public required float ZRoofRear { get; init; }
    public required float ZRearWindow { get; init; }
    public required float RoofHeight { get; init; }
    /// <summary>Roof width as a share of the body width.</summary>
    public required float RoofWidth { get; init; }
    public int SideWindows { get; init; } = 2;
    public int Doors { get; init; } = 4;
    /// <summary>Share of the width left at the very nose and tail (the plan view rounds off towards them).</summary>
    public float NoseTaper { get; init; } = 0.86f;
    public float TailTaper { get; init; } = 0.9f;
    /// <summary>Share of the cabin side that has windows, from the front (vans have blind panels behind).</summary>
    public float WindowSpan { get; init; } = 1f;
    /// <summary>Share of the rear face that is glass, from the top (a bus has its engine under a short window).</summary>
    public float RearWindowShare { get; init; } = 1f;
    public int RimSpokes { get; init; } = 5;
    public CarFeatures Features { get; init; }
    /// <summary>Height of the cargo box top (trucks).</summary>
    public float CargoTop { get; init; }
    /// <summary>Where the cargo box or the open bed starts, from the nose.</summary>
    public float ZCargo { get; init; }

    public float FrontAxle => FrontOverhang;
    public float RearAxle => FrontOverhang + Wheelbase;

    /// <summary>Lower-body top height at <paramref name="z"/> (from the nose), interpolated along the profile.</summary>
    public float TopAt(float z)
    {
        var p = TopProfile;
        if (z <= p[0].X)
            return p[0].Y;
        for (int i = 1; i < p.Length; i++)
        {
            if (z <= p[i].X)
            {
                float t = (z - p[i - 1].X) / MathF.Max(p[i].X - p[i - 1].X, 1e-4f);
                return p[i - 1].Y + (p[i].Y - p[i - 1].Y) * t;
            }
        }
        return p[^1].Y;
    }
}
