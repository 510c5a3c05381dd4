/*
 * Boots the game directly into the driving scene and returns from the constructor only once the
 * scene is active, loading is over and the player's car exists, so tests can use the properties at
 * once. They look their objects up on every read.
 */
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Tests.Driving;

/// <summary>"Start a drive": the game opened straight into the city with the player's car on the road.</summary>
public sealed class DrivingHost : IDisposable
{
    /// <summary>
    /// Passing the same dataFolder to a second host lets it start from what the first one saved.
    /// beforeDrive runs one frame after the start, early enough for profile changes to count when
    /// the drive begins.
    /// </summary>
    public DrivingHost(string? dataFolder = null, Action<GameHost>? beforeDrive = null)
    {
        Game = new GameHost(dataFolder: dataFolder, boot: false);
        PatrolCity.Scenes.GameBoot.Start(Game.Host.Runtime, SceneNames.GAME);
        Game.Host.RunFrame();
        beforeDrive?.Invoke(Game);
        Game.Host.RunUntil("the drive begins", () =>
            Game.Host.Runtime.Scenes.Active.Name == SceneNames.GAME && LoadingController.Instance?.IsLoading == false
            && PlayerVehicles.Get(Game.Host.Runtime) is not null, 6000);
    }

    public GameHost Game { get; }
    public VehicleController Car => PlayerVehicles.Get(Game.Host.Runtime)!;
    public GameController Controller => GameController.Instance!;
    public PlayerController Player => Controller.PlayerController!;
    /// <summary>The city being driven.</summary>
    public PatrolCity.World.CityLayout Layout => Game.Host.Runtime.Instances.Get<PatrolCity.World.CityLayout>()!;
    public bool Paused => Game.Host.Runtime.Clock.TimeScale == 0f;

    public void Dispose() => Game.Dispose();
}
