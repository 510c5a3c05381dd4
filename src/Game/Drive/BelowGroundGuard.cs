using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.Drive;

/// <summary>
/// Sends the player's car that has got below the ground (through a gap, or pushed through a slab) to the
/// respawn a fall into the water uses.
/// </summary>
public sealed class BelowGroundGuard : Component
{
    /// <summary>Metres below the road at which a car counts as fallen out of the world.</summary>
    public const float FALL_DEPTH = 20f;

    protected override void Update()
    {
        var car = PlayerVehicles.Get(Runtime);
        var game = GameController.Instance;
        if (car is null || game is null || game.IsFallInWaterBeingHandled)
            return;
        if (car.Transform.Position.Y < CityGenerator.ROAD_Y - FALL_DEPTH)
            game.OnFallInWater();
    }
}
