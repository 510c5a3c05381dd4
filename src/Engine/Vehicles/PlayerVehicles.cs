using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Vehicles;

/// <summary>The player's vehicle of each runtime (two headless hosts never share one).</summary>
public static class PlayerVehicles
{
    /// <summary>The player's vehicle of the current runtime, or null.</summary>
    public static VehicleController? Current => Runtime.HasCurrent ? Get(Runtime.Current) : null;

    /// <summary>The player's vehicle of <paramref name="runtime"/>, or null.</summary>
    public static VehicleController? Get(Runtime runtime) => runtime.Instances.Get<VehicleController>();

    /// <summary>Makes <paramref name="vehicle"/> the player's vehicle of its runtime (null clears it).</summary>
    public static void Set(Runtime runtime, VehicleController? vehicle) => runtime.Instances.Set(vehicle);
}
