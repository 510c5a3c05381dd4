namespace PatrolCity.Traffic;

/// <summary>The driving inputs and speed of a loose traffic car.</summary>
public sealed class AICarInputs
{
    /// <summary>Throttle, -1..1; negative drives backwards.</summary>
    public float InputAcceleration;

    /// <summary>Brake, 0 or 1.</summary>
    public float InputBrake;

    /// <summary>Steering, -1..1, positive to the right.</summary>
    public float InputHorizontal;

    /// <summary>Only set to 0 on a destroyed car.</summary>
    public float InputVertical;
    public float InputNitro;

    public bool IsHandbrakeActive;

    /// <summary>Smoothed forward speed in miles per hour, negative when rolling backwards.</summary>
    public float Speed;

    /// <summary><see cref="Speed"/> / the top speed, 0..1.</summary>
    public float SpeedPercent;

    /// <summary>Drive torque asked of the wheels.</summary>
    public float WantedRPM;

    /// <summary><see cref="WantedRPM"/> / the force amount, 0..1.</summary>
    public float RPMPercent;

    /// <summary>Steering correction from the obstacle rays, -1..1.</summary>
    public float RaycastHorizontalAdjustment;

    /// <summary>Throttle factor from the centre ray.</summary>
    public float RaycastSpeedAdjustment;

    /// <summary>The car is backing out.</summary>
    public bool WantToReverse;

    /// <summary>Stuck timer and reversing time, seconds.</summary>
    public float WantToReverseTimer;
}
