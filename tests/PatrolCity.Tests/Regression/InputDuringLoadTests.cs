/*
 * Starts each kind of load, keeps pressing keys or clicking controls until it ends, then checks
 * that the right scene opened in its normal state. StartLoad brings the game to the moment a load
 * has begun and returns the scene name to expect; Press supplies one burst of input per pass of
 * the loop. Cases pairs each Load with each Hands. The controllers are read through static
 * instances, so they are looked up only after the game has started.
 */
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using PatrolCity.Lobby;
using PatrolCity.Progression;
using PatrolCity.Scenes;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Regression;

/// <summary>
/// A loading screen covers the screen it leaves and the one it opens: nothing a player presses while it
/// is up reaches them, and the load always ends in the new scene (start-up into the menu or straight
/// into a drive, the garage into a drive, a drive back to the menu or the garage). Escape just after
/// choosing Menu on the pause screen once paused the game under the loading screen and stalled the
/// load for good.
/// </summary>
public sealed class InputDuringLoadTests
{
    public enum Load
    {
        StartToMenu,
        StartToDrive,
        GarageToDrive,
        DriveToMenu,
        DriveToGarage,
    }

    public enum Hands
    {
        Escape,
        EveryKey,
        ClickOnEveryControl,
    }

    /// <summary>
    /// Key.None is left out because it stands for no key; the rest all go down together in one
    /// frame.
    /// </summary>
    private static readonly Key[] EveryKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_pressed_during_a_load_reaches_a_covered_screen_and_the_load_finishes(Load load, Hands hands)
    {
        // With boot: false, StartLoad makes the GameBoot.Start call itself and so can choose the
        // first scene.
        using var game = new GameHost(boot: false);
        var host = game.Host;
        string target = StartLoad(game, load);
        var loading = LoadingController.Instance!;
        Assert.True(loading.IsLoading);

        int frames = 0;
        int control = 0;
        // Both flags must clear, since the loading screen and the scene load are tracked
        // separately. Each pass runs one frame with the input down and one with it released, so
        // the next pass is a fresh press and not a held key.
        while (loading.IsLoading || host.Runtime.Scenes.IsLoading)
        {
            Assert.True(++frames < 2400, $"the {load} load is still on screen after {frames} frames");
            Press(host, hands, ref control);
            host.RunFrame();
            host.Input.ReleaseAll();
            host.RunFrame();
        }

        Assert.Equal(target, host.Runtime.Scenes.Active.Name);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(host.Runtime.QuitRequested);
        // With no popup manager the left side is null, and null == true is false, so that counts
        // as no popup.
        Assert.False(PopupsManager.Instance?.HasActivePopup == true);
        if (target == SceneNames.GAME)
        {
            Assert.False(GameController.Instance!.IsPausePanelVisible);
            // A clock that moves on over ten frames shows that the drive is running, beyond the
            // time scale being 1.
            double before = host.Runtime.Clock.Time;
            host.RunFrames(10);
            Assert.True(host.Runtime.Clock.Time > before, "the drive runs");
        }
        else
        {
            // Three loads end here. DriveToGarage must show the garage and hide the menu;
            // StartToMenu and DriveToMenu must do the reverse.
            bool garage = load is Load.DriveToGarage;
            var settings = LobbyStateController.Instance!.Owner.GetComponent<SettingsController>()!.View!;
            Assert.False(settings.IsShown);
            Assert.Equal(garage, GarageContoller.Instance!.View!.IsShown);
            Assert.Equal(!garage, host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MenuView>()).First(v => v is not null)!.IsShown);
        }
    }

    /// <summary>
    /// Five loads by three kinds of hands give 15 cases. A value added to either enum joins by
    /// itself, but a new Load also needs its own branch in StartLoad, or it falls through to the
    /// path that leaves a drive by the pause panel.
    /// </summary>
    public static TheoryData<Load, Hands> Cases()
    {
        var data = new TheoryData<Load, Hands>();
        foreach (var load in Enum.GetValues<Load>())
        {
            foreach (var hands in Enum.GetValues<Hands>())
                data.Add(load, hands);
        }
        return data;
    }

    // Leaves the game with the load of the kind asked for just started; returns the scene it opens.
    private static string StartLoad(GameHost game, Load load)
    {
        var host = game.Host;
        // Loads that begin in a drive, or go straight to one, name the game scene; the others pass
        // null and come up in the menu.
        GameBoot.Start(host.Runtime, load is Load.StartToDrive or Load.DriveToMenu or Load.DriveToGarage ? SceneNames.GAME : null);
        host.RunFrame();
        if (load == Load.StartToMenu)
            return SceneNames.MENU_AND_GARAGE;
        if (load == Load.StartToDrive)
            return SceneNames.GAME;
        if (load == Load.GarageToDrive)
        {
            // The start-up load has to end first, or the caller would be watching that one instead
            // of the load into the drive.
            UntilLoaded(host);
            PlayerHands.ClickWhenShown(host, "Play");
            host.RunUntil("the cars stand on the stage", () => GarageContoller.Instance?.Selection?.IsVehiclesCreated == true, 120);
            // Play is clicked twice: the first click leads to the garage, and the second starts
            // the drive once the cars have been created.
            PlayerHands.ClickWhenShown(host, "Play");
            return SceneNames.GAME;
        }
        UntilLoaded(host);
        PlayerHands.ClickWhenShown(host, "Pause Button");
        PlayerHands.ClickWhenShown(host, load == Load.DriveToMenu ? "Quit To Menu" : "Garage");
        return SceneNames.MENU_AND_GARAGE;
    }

    /// <summary>
    /// A LoadingController that does not exist yet gives null, which is not equal to false, so the
    /// wait goes on.
    /// </summary>
    private static void UntilLoaded(HeadlessHost host) =>
        host.RunUntil("the load ends", () => LoadingController.Instance?.IsLoading == false && !host.Runtime.Scenes.IsLoading, 2400);

    /// <summary>
    /// The caller owns the control counter, so successive clicks move along the controls instead of
    /// hitting the first one again.
    /// </summary>
    private static void Press(HeadlessHost host, Hands hands, ref int control)
    {
        switch (hands)
        {
            case Hands.Escape:
                host.Input.Press(Key.Escape);
                break;
            case Hands.EveryKey:
                foreach (var key in EveryKey)
                    host.Input.Press(key);
                break;
            case Hands.ClickOnEveryControl:
                // Listed afresh on each call, as the controls on show change during a load. The
                // remainder keeps the index in range: with 3 shown and a counter of 4, the one at
                // index 1 is clicked. With none shown, nothing is pressed and the counter stays
                // put.
                var shown = ShownControls(host.Runtime).ToArray();
                if (shown.Length == 0)
                    return;
                // Layout runs before the rectangle is read, so the click lands where the control
                // is now; the centre is then multiplied by the UI scale to give a mouse position.
                host.Runtime.Ui.LayoutAll();
                var target = shown[control++ % shown.Length];
                host.Input.MousePosition = target.Widget!.Rect.Center * host.Runtime.Ui.Scale;
                host.Input.MouseDown();
                break;
        }
    }

    /// <summary>
    /// Looks in the persistent scene as well as the active one, and yields only controls that could
    /// take a click: active, enabled, interactable and with a widget to aim at.
    /// </summary>
    private static IEnumerable<Selectable> ShownControls(Runtime runtime)
    {
        foreach (var scene in new[] { runtime.Scenes.Active, runtime.Scenes.Persistent })
        {
            foreach (var o in scene.Objects)
            {
                if (o.ActiveInHierarchy && o.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true, Widget: not null } s)
                    yield return s;
            }
        }
    }
}
