namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// Grip of a tyre by slip (sliding speed at the contact, m/s): full grip <see cref="ExtremumValue"/> up to
/// <see cref="ExtremumSlip"/>, falling linearly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/>
/// and staying there while the tyre slides. Values are friction coefficients (force per unit load);
/// <see cref="Stiffness"/> multiplies them all. Change it with a <c>with</c> expression.
/// </summary>
public readonly record struct WheelFrictionCurve(
    float ExtremumSlip,
    float ExtremumValue,
    float AsymptoteSlip,
    float AsymptoteValue,
    float Stiffness = 1f)
{
    /// <summary>Forward (driving and braking) grip of a road tyre.</summary>
    public static readonly WheelFrictionCurve DEFAULT_FORWARD = new(1f, 1.1f, 6f, 0.85f);

    /// <summary>Sideways (cornering) grip of a road tyre.</summary>
    public static readonly WheelFrictionCurve DEFAULT_SIDEWAYS = new(1.5f, 1.05f, 6f, 0.75f);

    /// <summary>Grip coefficient at <paramref name="slip"/> m/s of sliding.</summary>
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip)
            value = ExtremumValue;
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip)
            value = AsymptoteValue;
        else
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return Math.Max(0f, value * Stiffness);
    }
}
