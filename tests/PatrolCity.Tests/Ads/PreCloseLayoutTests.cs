/*
 * Opens the pre-close screen once without adverts and once with all three, and checks the opacity
 * and position of what is drawn. Opacity is worked out through the parents, because a widget can
 * be opaque itself and still be invisible under a faded parent. Positions are compared as
 * rectangles whose Y grows downwards, so Y plus height is the lower edge.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>What the pre-close screen draws: the question and its buttons always, the advert places only with adverts in them.</summary>
public sealed class PreCloseLayoutTests
{
    [Fact]
    public void On_a_machine_without_adverts_the_screen_shows_the_question_and_its_buttons_and_no_empty_places()
    {
        using var game = new GameHost();
        var host = game.Host;
        host.RunUntil("the menu is up", () => host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false, 3000);
        AdsTestKit.PressBack(host);
        host.RunFrames(30);
        // OfType drops the nulls from objects without the view, and Single fails if the persistent
        // scene holds none or more than one.
        var screen = host.Runtime.Scenes.Persistent.Objects.Select(o => o.GetComponent<PreCloseView>()).OfType<PreCloseView>().Single();
        Assert.True(screen.IsVisible);

        foreach (var place in screen.Adverts)
            Assert.Equal(0f, DrawnAlpha(place.Owner));
        Assert.Equal(0f, DrawnAlpha(Named(screen, "More Games")));
        var subtitle = Named(screen, "Subtitle").GetComponent<Widget>()!.Rect;
        var panel = Named(screen, "Panel").GetComponent<Widget>()!.Rect;
        foreach (var name in new[] { "Yes", "No", "Rate" })
        {
            var button = Named(screen, name);
            Assert.Equal(1f, DrawnAlpha(button));
            var rect = button.GetComponent<Widget>()!.Rect;
            // Only the button's lower edge is tested against the panel; the check below ties its
            // upper edge to the subtitle.
            Assert.InRange(rect.Y + rect.Height, panel.Y, panel.Y + panel.Height);
            // Right under the question, no band of nothing between them.
            Assert.InRange(rect.Y - (subtitle.Y + subtitle.Height), 0f, 200f);
        }
    }

    [Fact]
    public void With_its_three_adverts_ready_the_screen_draws_them_under_their_heading()
    {
        using var server = new CatalogueServer();
        server.Catalogue(AdsGame.Catalogue);
        using var game = new AdsGame(server);
        game.UntilMenu();
        game.UntilSettled();
        game.Back();
        game.Until("the adverts show", () => game.PreCloseView.Adverts.All(game.Revealed));
        game.Host.RunFrame();

        foreach (var place in game.PreCloseView.Adverts)
            Assert.Equal(1f, DrawnAlpha(place.Owner));
        Assert.Equal(1f, DrawnAlpha(Named(game.PreCloseView, "More Games")));
        var no = Named(game.PreCloseView, "No").GetComponent<Widget>()!.Rect;
        var tile = game.PreCloseView.Adverts.First().Owner.GetComponent<Widget>()!.Rect;
        Assert.True(no.Y >= tile.Y + tile.Height, "the buttons sit under the adverts");
    }

    /// <summary>
    /// First throws when no widget's object has the name, so renaming one of these objects in the
    /// screen fails the tests.
    /// </summary>
    private static SceneObject Named(PreCloseView screen, string name) =>
        screen.Owner.GetComponentsInChildren<Widget>(true).Select(w => w.Owner).First(o => o.Name == name);

    /// <summary>The opacity the object is drawn with: its own widget's and every parent's multiplied.</summary>
    private static float DrawnAlpha(SceneObject o)
    {
        // Starts at 1 and multiplies up to the root; an object without a widget counts as 1. A
        // button of alpha 1 in a group of 0.5 gives 0.5, and any parent at 0 gives 0.
        float alpha = 1f;
        for (var p = o; p is not null; p = p.Parent)
            alpha *= p.GetComponent<Widget>()?.Alpha ?? 1f;
        return alpha;
    }
}
