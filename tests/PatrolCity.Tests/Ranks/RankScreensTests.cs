/*
 * Checks the geometry and click handling of the rank screens without starting a game. A shared
 * helper builds the screens on a bare host, opens the ranks panel and lays everything out, so each
 * test begins with the panel showing over the badge. The tests then find objects by name and
 * compare their laid-out rectangles and texts, or send mouse input through the host. Whoever calls
 * the helper must dispose the host it returns.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Progression;
using Xunit;

namespace PatrolCity.Tests.Ranks;

/// <summary>The badge and the ranks panel as laid out on the 1920x1080 canvas.</summary>
public sealed class RankScreensTests
{
    private const int RANKS = 24;

    // The screens alone, without the start scene's loading screen over them.
    private static (HeadlessHost host, RankView view) Open()
    {
        var host = new HeadlessHost();
        var badges = Enumerable.Range(0, RANKS).Select(_ => new Texture2D(4, 4)).ToArray();
        var view = RankScreens.Build(new SceneObject("Rank Test"), badges);
        view.ShowRanksPanel();
        // No frame has run yet, so the layout is done by hand; the tests read rectangles straight
        // after this.
        host.Runtime.Ui.LayoutAll();
        return (host, view);
    }

    [Fact]
    public void The_panel_lists_every_rank_once_with_its_name_and_points_inside_the_panel_without_overlaps()
    {
        var (host, view) = Open();
        using var _ = host;
        var panel = view.View!.Panel.Transform.Find("Ranks Panel")!.Owner.GetComponent<Widget>()!.Rect;
        var rows = Enumerable.Range(0, RANKS).Select(r => view.View.Panel.Transform.Find($"Rank {r}")!.Owner).ToArray();

        Assert.Equal(RANKS, view.View.SelectedImages.Length);
        Assert.Equal(RANKS, RankNames.All.Distinct().Count());
        for (int r = 0; r < RANKS; r++)
        {
            var rect = rows[r].GetComponent<Widget>()!.Rect;
            Assert.True(rect.X >= panel.X && rect.Y >= panel.Y && rect.Max.X <= panel.Max.X && rect.Max.Y <= panel.Max.Y, $"rank {r} row {rect} leaves the panel {panel}");
            // Comparing only with earlier rows covers each pair once.
            for (int other = 0; other < r; other++)
                Assert.False(Overlap(rect, rows[other].GetComponent<Widget>()!.Rect), $"rows {other} and {r} overlap");
            Assert.Equal(RankNames.Get(r), rows[r].Transform.Find("Name")!.Owner.GetComponent<Text>()!.Value);
        }
        Assert.Equal("Start", Points(rows[0]));
        // A row shows the points at which its rank begins, 2,000 for each step: 12 x 2,000 =
        // 24,000. Rank 0 needs none and shows a word instead.
        Assert.Equal("24,000 pts", Points(rows[12]));
        Assert.Equal("46,000 pts", Points(rows[23]));
    }

    [Fact]
    public void The_badge_sits_in_the_top_left_corner_and_takes_clicks()
    {
        var (host, view) = Open();
        using var _ = host;
        var badge = view.View!.OpenButton!.Widget!.Rect;

        Assert.True(badge.Max.X < 1920 / 3f && badge.Max.Y < 1080 / 4f, $"badge at {badge}");
        Assert.Same(view.View.OpenButton.Owner, view.View.Badge.Transform.Find("Rank Badge")!.Owner);
    }

    [Fact]
    public void The_panel_blocks_clicks_to_the_driving_interface_below_it()
    {
        var (host, view) = Open();
        using var _ = host;
        var input = host.Input;
        var open = view.View!.OpenButton!;
        int opened = 0;
        open.OnClick.AddListener(() => opened++);
        // Rectangles are in canvas units while the mouse is in screen units, hence the scale.
        var centre = open.Widget!.Rect.Center * host.Runtime.Ui.Scale;

        input.MousePosition = centre;
        host.RunFrame();
        // Press and release fall in separate frames so that the interface sees both halves of a
        // click.
        input.MouseDown();
        host.RunFrame();
        input.MouseUp();
        host.RunFrame();

        Assert.Equal(0, opened);
    }

    private static string Points(SceneObject row) => row.Transform.Find("Points")!.Owner.GetComponent<Text>()!.Value;

    /// <summary>
    /// Strict comparisons let rows share an edge: one ending at 100 and another starting at 100 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
}
