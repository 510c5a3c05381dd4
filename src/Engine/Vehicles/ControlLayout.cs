namespace PatrolCity.Engine.Vehicles;

/// <summary>The on-screen layout of the driving controls.</summary>
public enum ControlLayout
{
    /// <summary>Pedals and left/right arrows.</summary>
    Touch,
    /// <summary>A steering wheel dragged with the pointer, and pedals.</summary>
    Wheel,
    /// <summary>Steering by tilt (the pointer's horizontal place or a stick on the desktop), and pedals.</summary>
    Tilt,
}
