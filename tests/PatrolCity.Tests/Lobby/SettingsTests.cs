/*
 * Tests the settings screen and the menu's rate action against a running headless game. Each test
 * boots a game and waits for the menu, then acts through the settings controller, the view's
 * toggles or the menu controller. Results are read where they take effect: the save file, the
 * rendering level, the car's shader, the audio volume, the analytics file and the list of opened
 * links.
 */
using PatrolCity.App;
using PatrolCity.Engine.Rendering;
using PatrolCity.Lobby;
using Xunit;

namespace PatrolCity.Tests.Lobby;

public sealed class SettingsTests
{
    /// <summary>
    /// The settings controller sits on the same object as the lobby's state controller, which can
    /// be relied on only once the menu scene is up.
    /// </summary>
    private static SettingsController UpAndRunning(GameHost game)
    {
        game.Host.RunUntil("the menu scene is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false, 600);
        return LobbyStateController.Instance!.Owner.GetComponent<SettingsController>()!;
    }

    /// <summary>
    /// Takes the first renderer under the first police car as a sample of the paint. Inactive
    /// objects are included, so the car need not be on show.
    /// </summary>
    private static string PaintShader(GameHost game) =>
        game.Root.PoliceCars[0].Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material!.Shader;

    [Fact]
    public void The_screen_shows_the_stored_values()
    {
        using var game = new GameHost();
        // Stored before the menu has loaded, so the screen has to pick the values up itself. The
        // toggles run low, medium, high.
        game.Profile.GraphicsQuality = GraphicsQuality.MEDIUM;
        game.Profile.IsSoundsOn = false;
        UpAndRunning(game);
        var view = LobbyStateController.Instance!.Owner.Scene.Objects.Select(o => o.GetComponent<SettingsView>()).First(v => v is not null)!;

        Assert.Equal([false, true, false], view.QualityToggles.Select(t => t.IsOn));
        Assert.False(view.SoundsToggle!.IsOn);
        // Filling in the toggle must not write a different value back to the profile.
        Assert.False(game.Profile.IsSoundsOn);
    }

    /// <summary>
    /// The columns are the old quality, the new one, the rendering level expected and whether the
    /// paint changes. Medium to low is the one row that neither enters nor leaves high, so its
    /// paint stays.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.MEDIUM, GraphicsQuality.LOW, 1, false)]
    [InlineData(GraphicsQuality.MEDIUM, GraphicsQuality.HIGH, 4, true)]
    [InlineData(GraphicsQuality.HIGH, GraphicsQuality.MEDIUM, 2, true)]
    [InlineData(GraphicsQuality.HIGH, GraphicsQuality.LOW, 1, true)]
    public void A_quality_change_saves_reloads_and_changes_the_paint_only_when_high_is_entered_or_left(
        GraphicsQuality from, GraphicsQuality to, int level, bool paintChanges)
    {
        using var game = new GameHost();
        game.Profile.GraphicsQuality = from;
        // Applies the starting quality, so that the shader read below belongs to it and not to the
        // one the game booted with.
        game.Root.SetQuality();
        game.Root.SetShaders();
        var settings = UpAndRunning(game);
        string paintBefore = PaintShader(game);
        var sceneBefore = game.Host.Runtime.Scenes.Active;

        settings.SetQuality((int)to);
        game.Host.RunFrames(2);

        Assert.Contains($"\"_graphicsQuality\":{(int)to},", game.SaveText);
        Assert.Equal(level, game.Host.Runtime.Rendering.QualityLevelIndex);
        Assert.Equal(paintChanges, paintBefore != PaintShader(game));
        // The reloaded scene has the same name, so only a different object proves the reload.
        Assert.NotSame(sceneBefore, game.Host.Runtime.Scenes.Active);
        Assert.Equal(SceneNames.MENU_AND_GARAGE, game.Host.Runtime.Scenes.Active.Name);
        Assert.Contains(game.AnalyticsLines(), l => l.Contains($"\"label\":\"Level : {to}\""));
    }

    [Fact]
    public void Choosing_the_current_quality_does_nothing()
    {
        using var game = new GameHost();
        var settings = UpAndRunning(game);
        var scene = game.Host.Runtime.Scenes.Active;
        // With the file removed, any save made by the call would show as a new file.
        File.Delete(game.SavePath);
        int hits = game.AnalyticsLines().Length;

        // High is the quality of a fresh profile, so this asks for what is already set.
        settings.SetQuality((int)GraphicsQuality.HIGH);
        game.Host.RunFrames(2);

        Assert.False(File.Exists(game.SavePath));
        Assert.Same(scene, game.Host.Runtime.Scenes.Active);
        Assert.Equal(hits, game.AnalyticsLines().Length);
    }

    [Fact]
    public void Switching_sound_off_silences_at_once()
    {
        using var game = new GameHost();
        UpAndRunning(game);
        var view = LobbyStateController.Instance!.Owner.Scene.Objects.Select(o => o.GetComponent<SettingsView>()).First(v => v is not null)!;

        // No frame is run after this, so the toggle has to act within the assignment.
        view.SoundsToggle!.IsOn = false;

        Assert.Equal(0f, game.Host.Runtime.Audio.MasterVolume);
        Assert.False(game.Profile.IsSoundsOn);
    }

    /// <summary>
    /// Scheme, host and port are kept and the path is replaced: the second row keeps port 8443 and
    /// loses /ignored/path.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com", "https://play.google.com/store/apps/details?id=com.patrolcity.desktop")]
    [InlineData("https://store.example:8443/ignored/path", "https://store.example:8443/store/apps/details?id=com.patrolcity.desktop")]
    public void Rate_opens_the_store_page_of_the_app(string store, string expected)
    {
        using var game = new GameHost();
        UpAndRunning(game);
        game.Root.Settings.StoreAddress = store;

        LobbyStateController.Instance!.Owner.GetComponent<MenuController>()!.Rate();

        Assert.Equal(expected, Assert.Single(game.Host.Runtime.Services.Links.Opened).AbsoluteUri);
    }

    /// <summary>
    /// Two rows parse as addresses but have another scheme; the third does not parse at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void Rate_opens_nothing_but_web_addresses(string store)
    {
        using var game = new GameHost();
        UpAndRunning(game);
        game.Root.Settings.StoreAddress = store;
        // Has to be named before the call, as the strict host fails the test on an error it was
        // not told of.
        game.Host.ExpectError("The store address in the settings is not a web address.");

        LobbyStateController.Instance!.Owner.GetComponent<MenuController>()!.Rate();

        Assert.Empty(game.Host.Runtime.Services.Links.Opened);
    }
}
