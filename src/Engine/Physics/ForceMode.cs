namespace PatrolCity.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its siblings read their amount.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>A change of velocity in metres per second (or radians per second for torque), whatever the mass.</summary>
    VelocityChange,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second squared, whatever the mass.</summary>
    Acceleration,
}
