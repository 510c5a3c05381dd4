/*
 * Builds the objects the program starts with and registers its scenes with the runtime. Build
 * makes the app root first, then the services, then the popups and loading screens, and yields a
 * rising fraction after each group, ending at 1. The pieces made along the way are joined last,
 * when the app component receives the car templates and the banner area.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Scenes;

namespace PatrolCity.Scenes;

/// <summary>
/// The first scene, loaded once: the app root with the police car templates, the popups, analytics and
/// push set-up, and the title screen. Everything here survives later scene loads.
/// </summary>
public sealed class StartScene : SceneDefinition
{
    public override string Name => SceneNames.START;

    public override IEnumerable<float> Build(Runtime runtime)
    {
        var root = new SceneObject("Tamsel");
        var tamsel = root.AddComponent<Tamsel>();
        root.AddComponent<SaveProblemNotice>();
        var cars = PoliceCarTemplates.Build(root);
        // Build is a lazy iterator: nothing below runs until the caller asks for the next value,
        // so stopping early would leave the services and loading screens unbuilt.
        yield return 0.3f;

        var services = new SceneObject("Services");
        services.AddComponent<GoogleAnalytics>();
        services.AddComponent<OneSignalManager>();
        var adMob = services.AddComponent<AdMob_Manager>();
        adMob.IntAutoReload = true;
        adMob.InterstitialWaitScreen = AdScreens.BuildWaitScreen(services);
        services.AddComponent<IAS_Manager>();
        var preClose = new SceneObject("Pre-close");
        preClose.AddComponent<PreCloseController>().Configure(AdScreens.BuildPreClose(preClose));
        services.DontDestroyOnLoad();
        yield return 0.5f;

        PopupTemplates.Build(root);
        var loading = new SceneObject("Loading Controller");
        var controller = loading.AddComponent<LoadingController>();
        var title = LoadingScreens.BuildTitle(loading, out var bannerArea);
        var gameLoading = LoadingScreens.BuildGame(loading, RankBadgeSprites.All());
        controller.Configure(title, gameLoading);
        // Has to follow BuildTitle, which supplies bannerArea; cars is held from the first step
        // across both yields.
        tamsel.Configure(cars, bannerArea);
        yield return 1f;
    }
}

/// <summary>Registers the game's scenes with a runtime.</summary>
public static class GameScenes
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(new StartScene());
        runtime.Scenes.Register(new MenuAndGarageScene());
        runtime.Scenes.Register(new GameScene());
    }
}
