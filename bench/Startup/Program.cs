using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Lobby;
using PatrolCity.Scenes;

// Time from launch to the interactive main menu, and from pressing Drive in the garage to the first
// frame of driving, with the clock running at real speed (each frame is as long as it really took,
// at least a 60th of a second, as in the window) and the window's build budget per frame.
// Headless, so drawing is not counted.
// Run with: dotnet run -c Release --project bench/Startup [-- repeats]
int repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var menu = new List<double>();
var game = new List<double>();
for (int r = 0; r < repeats; r++)
{
    var launch = Stopwatch.StartNew();
    using var host = new HeadlessHost(seed: r + 1);
    host.Runtime.Scenes.BuildBudgetMilliseconds = 12;
    GameBoot.Start(host.Runtime);
    RunRealTime(host, () => host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE
        && LoadingController.Instance?.IsLoading == false && LobbyStateController.Instance is not null);
    menu.Add(launch.Elapsed.TotalSeconds);

    LobbyStateController.Instance!.Owner.GetComponent<MenuController>()!.Play();
    var play = Stopwatch.StartNew();
    PatrolCity.Progression.GarageContoller.Instance!.SelectCar();
    RunRealTime(host, () => host.Runtime.Scenes.Active.Name == SceneNames.GAME
        && LoadingController.Instance?.IsLoading == false && PlayerVehicles.Get(host.Runtime) is not null);
    game.Add(play.Elapsed.TotalSeconds);
}
menu.Sort();
game.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"startup: repeats={repeats} launch_to_menu_s median={menu[repeats / 2]:0.00} min={menu[0]:0.00} max={menu[^1]:0.00} " +
    $"load_game_s median={game[repeats / 2]:0.00} min={game[0]:0.00} max={game[^1]:0.00} (both include the loading screen's 1 s wait)"));

static void RunRealTime(HeadlessHost host, Func<bool> done)
{
    var frame = Stopwatch.StartNew();
    for (int i = 0; i < 100_000 && !done(); i++)
    {
        double elapsed = frame.Elapsed.TotalSeconds;
        if (elapsed < 1.0 / 60.0)
            Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60.0 - elapsed));
        host.FrameStep = (float)Math.Min(frame.Elapsed.TotalSeconds, 0.1);
        frame.Restart();
        host.RunFrame();
    }
}
