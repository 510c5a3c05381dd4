/*
 * Plays wins and clicks against a hosted game and checks the stored profile, the badge, the ranks
 * panel and what survives a restart. Tests build the nested fixture, which stores a starting rank
 * and points, builds the screens, wires the controller to them and runs one frame. They then add
 * points or click controls and read the outcome through the profile and the view. The fixture owns
 * the game, so disposing it ends that game. One test assembles the same pieces by hand because it
 * needs an empty badge list.
 */
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Progression;
using Xunit;

namespace PatrolCity.Tests.Ranks;

/// <summary>The rank ladder as a player climbs it: wins add points, promotions refresh the badge and the panel.</summary>
public sealed class RankLadderTests
{
    private const int RANKS = 24;

    /// <summary>The game, a rank ladder with plain badges and its screens, started.</summary>
    private sealed class Ladder : IDisposable
    {
        /// <param name="rank">Rank to store before the scene starts; the saved one when null.</param>
        /// <param name="experiencePoints">Points to store before the scene starts; the saved ones when null.</param>
        /// <param name="dataFolder">A data folder to keep between runs; a temporary one when null.</param>
        public Ladder(int? rank = null, int? experiencePoints = null, string? dataFolder = null)
        {
            Game = new GameHost(dataFolder: dataFolder);
            // The profile is filled before the controller exists, so the first frame already shows
            // the given rank. A null leaves whatever the data folder holds, which the restart test
            // relies on.
            if (rank is not null)
                Game.Profile.Rank = rank.Value;
            if (experiencePoints is not null)
                Game.Profile.ExperiencePoints = experiencePoints.Value;
            // A separate texture for each rank, because the tests tell badges apart by reference.
            Badges = Enumerable.Range(0, RANKS).Select(_ => new Texture2D(4, 4)).ToArray();
            var root = new SceneObject("Rank Test");
            View = RankScreens.Build(root, Badges);
            Controller = root.AddComponent<RankController>();
            Controller.Configure(Badges, View);
            Game.Host.RunFrame();
        }

        public GameHost Game { get; }
        public Texture2D[] Badges { get; }
        public RankView View { get; }
        public RankController Controller { get; }
        public PlayerData Profile => Game.Profile;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Leaving rank r takes a total above 2,000 x (r + 1). From rank 0 with 1500 points, a win of
    /// 3000 gives 4500, which passes 2000 and leads to rank 1. The panel then counts towards 4000
    /// and shows 4000 - 4500 = -500, negative because a second promotion must wait for another win.
    /// At rank 22 a total of 46500 passes 46000 and reaches rank 23, the last, where a fixed text
    /// replaces the number.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1500, 0, 1500, "500")]
    [InlineData(0, 1500, 500, 0, 2000, "0")]
    [InlineData(0, 1500, 3000, 1, 4500, "-500")]
    [InlineData(0, 0, 9000, 1, 9000, "-5,000")]
    [InlineData(5, 11000, 1000, 5, 12000, "0")]
    [InlineData(22, 45000, 1500, 23, 46500, RankView.HIGHEST_RANK_TEXT)]
    [InlineData(23, 46000, 5000, 23, 51000, RankView.HIGHEST_RANK_TEXT)]
    public void A_win_adds_its_points_and_promotes_only_past_the_threshold_by_one_rank_at_most(
        int rank, int points, int reward, int expectedRank, int expectedPoints, string panelText)
    {
        using var ladder = new Ladder(rank, points);

        ladder.Controller.AddPoints(reward);
        ladder.Controller.ShowRanks();

        Assert.Equal(expectedRank, ladder.Profile.Rank);
        Assert.Equal(expectedPoints, ladder.Profile.ExperiencePoints);
        Assert.Equal(panelText, ladder.View.NextRankMoneyText);
        Assert.Equal(expectedRank, ladder.View.SelectedRank);
    }

    [Fact]
    public void Landing_exactly_on_the_threshold_waits_for_the_next_win_of_any_size()
    {
        using var ladder = new Ladder(0, 1500);

        ladder.Controller.AddPoints(500);
        Assert.Equal(0, ladder.Profile.Rank);

        // 2001 is the first total above 2000, so a win of a single point is enough here.
        ladder.Controller.AddPoints(1);
        Assert.Equal(1, ladder.Profile.Rank);
        Assert.Equal(2001, ladder.Profile.ExperiencePoints);
    }

    [Fact]
    public void Points_for_two_ranks_promote_once_now_and_once_more_at_the_next_win()
    {
        using var ladder = new Ladder(0, 1500);

        ladder.Controller.AddPoints(3000);
        Assert.Equal(1, ladder.Profile.Rank);

        // 4501 is above the 4000 needed at rank 1, so the promotion held back by the limit of one
        // per win comes now.
        ladder.Controller.AddPoints(1);
        Assert.Equal(2, ladder.Profile.Rank);

        // At rank 2 with 4501 points the next rank is 1499 away again.
        ladder.Controller.AddPoints(1);
        Assert.Equal(2, ladder.Profile.Rank);
    }

    [Fact]
    public void A_promotion_puts_the_new_badge_and_name_on_the_driving_interface_and_moves_the_highlight()
    {
        using var ladder = new Ladder(0, 1500);
        Assert.Same(ladder.Badges[0], ladder.View.CurrentRankTexture);

        ladder.Controller.AddPoints(1000);

        Assert.Same(ladder.Badges[1], ladder.View.CurrentRankTexture);
        Assert.Equal(1, ladder.View.SelectedRank);
        // 2500 points at rank 1 leave 4000 - 2500 = 1500. The panel was never opened here, so the
        // promotion itself has to refresh this text.
        Assert.Equal("1,500", ladder.View.NextRankMoneyText);
        Assert.All(ladder.View.View!.CurrentRankNames, label => Assert.Equal(RankNames.Get(1), label.Value));
    }

    [Fact]
    public void The_badge_shows_the_saved_rank_when_the_scene_starts()
    {
        using var ladder = new Ladder(rank: 6, experiencePoints: 12500);

        Assert.Same(ladder.Badges[6], ladder.View.CurrentRankTexture);
        Assert.Equal("Sergeant", ladder.View.View!.CurrentRankNames[0].Value);
    }

    /// <summary>
    /// The next picture is the stored rank plus one, held within 0 to 23. For -2 that is -1, held
    /// to 0; adding one after limiting the rank would wrongly give 1. At 23 and above both pictures
    /// are the last badge.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(10, 10, 11)]
    [InlineData(22, 22, 23)]
    [InlineData(23, 23, 23)]
    [InlineData(30, 23, 23)]
    [InlineData(-2, 0, 0)]
    public void Rank_pictures_follow_the_rank_and_stay_within_the_badges(int rank, int current, int next)
    {
        using var ladder = new Ladder(rank);

        Assert.Same(ladder.Badges[current], ladder.Controller.CurrentRankSprite);
        Assert.Same(ladder.Badges[next], ladder.Controller.NextRankSprite);
    }

    [Fact]
    public void Without_badges_the_pictures_are_empty_instead_of_failing()
    {
        using var game = new GameHost();
        var root = new SceneObject("Rank Test");
        var view = RankScreens.Build(root, []);
        var controller = root.AddComponent<RankController>();
        controller.Configure([], view);
        game.Host.RunFrame();

        Assert.Null(controller.CurrentRankSprite);
        Assert.Null(controller.NextRankSprite);
        // Ranks must keep working without pictures: 5000 passes both 2000 and 4000, yet one win
        // still gives one promotion.
        controller.AddPoints(5000);
        Assert.Equal(1, game.Profile.Rank);
    }

    [Fact]
    public void The_badge_opens_the_ranks_panel_and_its_close_control_shuts_it()
    {
        using var ladder = new Ladder(3, 7000);
        var widgets = ladder.View.View!;
        Assert.True(ladder.View.IsShown);
        Assert.False(ladder.View.IsRanksPanelShown);

        widgets.OpenButton!.Click();
        Assert.True(ladder.View.IsRanksPanelShown);
        Assert.Equal(3, ladder.View.SelectedRank);
        // Rank 3 ends at 8000 points, so 7000 leaves 1000 to go.
        Assert.Equal("1,000", ladder.View.NextRankMoneyText);

        widgets.CloseButton!.Click();
        Assert.False(ladder.View.IsRanksPanelShown);
    }

    [Fact]
    public void A_mission_hides_the_badge_and_free_driving_shows_it_again()
    {
        using var ladder = new Ladder();

        ladder.Controller.HideView();
        Assert.False(ladder.View.IsShown);
        ladder.Controller.ShowView();
        Assert.True(ladder.View.IsShown);
    }

    [Fact]
    public void Configuring_twice_with_the_same_view_wires_its_controls_once()
    {
        using var ladder = new Ladder();
        // The fixture has already configured this pair once, so wiring the controls again would
        // raise the listener counts to 2.
        ladder.Controller.Configure(ladder.Badges, ladder.View);

        Assert.Equal(1, ladder.View.View!.OpenButton!.OnClick.Count);
        Assert.Equal(1, ladder.View.View.CloseButton!.OnClick.Count);
    }

    [Fact]
    public void Points_and_rank_survive_a_restart_of_the_game()
    {
        // The random part of the name keeps test runs from sharing saved data.
        string folder = Path.Combine(Path.GetTempPath(), "patrolcity-ranks-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This game is disposed before the second one opens the folder, so the second can only
            // see what reached the disk. The second passes no rank or points, since those would
            // overwrite the saved values.
            using (var ladder = new Ladder(0, 1500, folder))
                ladder.Controller.AddPoints(3000);

            using var restarted = new Ladder(dataFolder: folder);
            Assert.Equal(1, restarted.Profile.Rank);
            Assert.Equal(4500, restarted.Profile.ExperiencePoints);
        }
        finally
        {
            // The restarted game is disposed as the try block ends, before the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
