/*
 * Checks how popups queue, close and pause the game. Most tests build a bare game scene with
 * StartGameScene, ask PopupsManager for a popup, click its buttons directly and run a frame before
 * looking at the outcome. The pause shows as a clock time scale of 0 and the sound as the master
 * volume, so both are read from the engine runtime. One test uses the full driving host instead,
 * because it needs the pause panel as well.
 */
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class PopupTests
{
    /// <summary>
    /// The expected error is announced before the controller is added, and a frame runs before
    /// PopupsManager.Instance is read. The host is returned undisposed, so each caller has to take
    /// ownership with a using.
    /// </summary>
    private static (GameHost game, PopupsManager popups, GameController controller) StartGameScene()
    {
        var game = new GameHost();
        // A bare controller without the driving scene's parts says so; the popups need none of them.
        game.Host.ExpectError("The game controller has no scene parts.");
        var controller = new SceneObject("Game Controller").AddComponent<GameController>();
        game.Host.RunFrame();
        return (game, PopupsManager.Instance!, controller);
    }

    private static bool Paused(GameHost game) => game.Host.Runtime.Clock.TimeScale == 0f;

    [Fact]
    public void A_popup_without_an_action_closes_with_its_button_and_resumes_the_game()
    {
        var (game, popups, _) = StartGameScene();
        using var _ = game;

        // With a null action the button itself closes the popup, which is why the click below is
        // enough to resume time and sound.
        popups.ShowPopupWithParams("You found a bonus!", "OK", null);
        game.Host.RunFrame();
        Assert.True(Paused(game));
        Assert.Equal(0f, game.Host.Runtime.Audio.MasterVolume);
        Assert.Equal("You found a bonus!", popups.CurrentPopup!.Message);

        popups.CurrentPopup.FirstButton!.Click();
        game.Host.RunFrame();

        Assert.False(popups.HasActivePopup);
        Assert.False(Paused(game));
        Assert.Equal(1f, game.Host.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void The_dialogs_first_button_closes_it_and_the_second_runs_exactly_its_action()
    {
        var (game, popups, _) = StartGameScene();
        using var _ = game;
        int second = 0;

        popups.ShowDialogPopupByParams("Go to the garage?", "Later", "Garage", null, () => second++);
        var dialog = (DialogPopupView)popups.CurrentPopup!;
        dialog.SecondButton!.Click();

        // The second button ran its action once and left the dialog open, so an action that should
        // also close the popup has to hide it itself.
        Assert.Equal(1, second);
        Assert.True(popups.HasActivePopup);

        dialog.FirstButton!.Click();
        game.Host.RunFrame();
        Assert.False(popups.HasActivePopup);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Two_popups_asked_for_in_one_frame_show_one_after_the_other_and_the_game_resumes_after_the_last()
    {
        var (game, popups, _) = StartGameScene();
        using var _ = game;

        popups.ShowPopupWithParams("New car available!", "OK", null);
        popups.ShowPopupWithParams("Visit the garage", "OK", null);
        game.Host.RunFrame();

        Assert.Equal("New car available!", popups.CurrentPopup!.Message);
        // The second request waits instead of replacing the first: one popup is shown and one is
        // counted as waiting.
        Assert.Equal(1, popups.WaitingCount);

        popups.CurrentPopup.FirstButton!.Click();
        game.Host.RunFrame();
        Assert.Equal("Visit the garage", popups.CurrentPopup!.Message);
        // The game must stay paused as one popup gives way to the next; only closing the last one
        // resumes it.
        Assert.True(Paused(game));

        popups.CurrentPopup.FirstButton!.Click();
        game.Host.RunFrame();
        Assert.False(popups.HasActivePopup);
        Assert.False(Paused(game));
    }

    [Fact]
    public void Hiding_a_popup_while_the_pause_screen_is_open_leaves_the_game_paused()
    {
        using var drive = new PatrolCity.Tests.Driving.DrivingHost();
        var popups = PopupsManager.Instance!;
        drive.Controller.ShowPausePanel();
        popups.ShowPopupWithParams("Careful!", "OK", null);

        // Two things hold the game paused here, the panel and the popup. Removing the popup must
        // leave the panel's pause in force until HidePausePanel.
        popups.HidePopup();

        Assert.True(drive.Paused);
        drive.Controller.HidePausePanel();
        Assert.False(drive.Paused);
    }

    [Fact]
    public void A_popup_copy_does_not_touch_its_template()
    {
        var (game, popups, _) = StartGameScene();
        using var _ = game;
        int clicks = 0;

        popups.ShowPopupWithParams("One", "OK", () => { clicks++; popups.HidePopup(); });
        popups.CurrentPopup!.FirstButton!.Click();
        popups.ShowPopupWithParams("Two", "OK", null);
        popups.CurrentPopup!.FirstButton!.Click();

        // If the first popup's action had stuck to the shared template, clicking the second popup
        // would run it again and the count would be 2.
        Assert.Equal(1, clicks);
    }
}
