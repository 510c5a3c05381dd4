/*
 * Checks the player-facing rules that AppRoot, the profile, the car type and the car catalogue
 * share. Most tests start their own GameHost, set values on its Profile, call a method on Root and
 * then read either the return value or the engine state that the call changed. Root reads the
 * profile only when asked, so the sound and quality tests call SetSoundsState or SetQuality again
 * after each profile change. The last two tests need no host, since they work on a bare Car and on
 * the catalogue.
 */
using PatrolCity.App;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class AppRootTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(22, false)]
    [InlineData(23, true)]
    [InlineData(24, false)]
    public void Only_rank_23_is_the_highest(int rank, bool highest)
    {
        using var game = new GameHost();
        game.Profile.Rank = rank;
        Assert.Equal(highest, game.Root.IsHighestRank);
    }

    /// <summary>
    /// The rows fit a threshold of 2000 × (rank + 1), less the points held: rank 3 gives 8000 -
    /// 5000 = 3000, and rank 1 gives 4000 - 4500 = -500, with no stop at zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2000)]
    [InlineData(0, 1999, 1)]
    [InlineData(3, 5000, 3000)]
    [InlineData(1, 4500, -500)]
    public void Next_rank_points_count_down_to_the_next_threshold_and_go_negative_past_it(int rank, int xp, int expected)
    {
        using var game = new GameHost();
        game.Profile.Rank = rank;
        game.Profile.ExperiencePoints = xp;
        Assert.Equal(expected, game.Root.GetNextRankPoints());
    }

    [Fact]
    public void Unmuting_with_sound_off_leaves_the_volume_at_zero_until_sound_is_switched_on()
    {
        using var game = new GameHost();
        var audio = game.Host.Runtime.Audio;
        game.Profile.IsSoundsOn = false;
        game.Root.SetSoundsState();
        Assert.Equal(0f, audio.MasterVolume);

        // Lifting the mute must not override the player's own setting, so the volume stays at 0
        // while IsSoundsOn is false.
        game.Root.UnMuteSounds();
        Assert.Equal(0f, audio.MasterVolume);

        game.Profile.IsSoundsOn = true;
        game.Root.SetSoundsState();
        Assert.Equal(1f, audio.MasterVolume);
        game.Root.MuteSounds();
        Assert.Equal(0f, audio.MasterVolume);
        game.Root.UnMuteSounds();
        Assert.Equal(1f, audio.MasterVolume);
    }

    [Theory]
    [InlineData(GraphicsQuality.LOW, 1)]
    [InlineData(GraphicsQuality.MEDIUM, 2)]
    [InlineData(GraphicsQuality.HIGH, 4)]
    [InlineData((GraphicsQuality)7, 2)]
    [InlineData((GraphicsQuality)(-1), 2)]
    public void Quality_maps_to_engine_levels_and_unknown_values_change_nothing(GraphicsQuality quality, int level)
    {
        using var game = new GameHost();
        // Setting MEDIUM first puts the engine at a known level 2, so the rows for 7 and -1 prove
        // that an unknown value leaves that level alone.
        game.Profile.GraphicsQuality = GraphicsQuality.MEDIUM;
        game.Root.SetQuality();

        game.Profile.GraphicsQuality = quality;
        game.Root.SetQuality();

        Assert.Equal(level, game.Host.Runtime.Rendering.QualityLevelIndex);
    }

    [Fact]
    public void Collectibles_are_not_found_until_added()
    {
        using var game = new GameHost();
        // A new profile holds null here, not an empty list, so IsBonusGotten has to answer false
        // without a list to search.
        Assert.Null(game.Profile.GottenBonusIds);
        Assert.False(game.Root.IsBonusGotten(3));

        game.Profile.AddGottenBonunsId(3);

        Assert.True(game.Root.IsBonusGotten(3));
        Assert.False(game.Root.IsBonusGotten(4));
    }

    [Fact]
    public void Car_ownership_compares_names_exactly()
    {
        using var game = new GameHost();
        var first = game.Root.PoliceCars[0];
        var second = game.Root.PoliceCars[1];
        Assert.True(first.IsBought);
        Assert.False(second.IsBought);

        // The upper-case name differs from the catalogue name only in case, so a comparison that
        // ignored case would mark the second car as bought.
        game.Profile.AddCar(second.Name.ToUpperInvariant());

        Assert.False(second.IsBought);
    }

    [Theory]
    [InlineData(50f, 180f)]
    [InlineData(55f, 198f)]
    public void A_speed_rating_gives_three_point_six_kmh_per_point(float speed, float topSpeed)
    {
        var car = new PatrolCity.App.Car();
        car.Configure("Test", 0, 50, speed, 50);
        Assert.Equal(topSpeed, car.TopSpeedKmh, 3);
    }

    [Fact]
    public void The_catalogue_has_six_cars_with_unique_names_and_rising_prices()
    {
        var cars = PatrolCity.Progression.PoliceCarCatalogue.Cars;
        Assert.Equal(6, cars.Count);
        Assert.Equal(cars.Count, cars.Select(c => c.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(0, cars[0].Price);
        // Each car is paired with the next one, giving five pairs for six cars; the strict
        // comparison also rejects two equal prices.
        Assert.True(cars.Zip(cars.Skip(1)).All(p => p.First.Price < p.Second.Price));
    }
}
