/*
 * Checks that money, cars and collectibles change together in the save, and that money stays
 * within its limits. The crash tests run a player action inside WritesDuring, which collects each
 * version of the save handed to the writer, and then inspect the JSON of those versions. The group
 * test shows the mechanism underneath: changes made inside profile.Group() come out as one write
 * when the outermost group ends. The other tests cover saturating sums and the reading of a
 * negative amount from a save.
 */
using System.Numerics;
using System.Text.Json;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Progression;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.Driving;
using PatrolCity.Tests.Storage;
using Xunit;

namespace PatrolCity.Tests.App;

/// <summary>One player action reaches the disk in one write, so a crash between its steps keeps all of it or none.</summary>
public sealed class WholeActionTests
{
    [Fact]
    public void Buying_a_car_is_one_write_so_a_crash_never_takes_the_money_without_the_car()
    {
        // The folder is declared before the game, so it is disposed after it and still exists
        // while the game shuts down.
        using var folder = new TempFolder();
        using var game = new GameHost(dataFolder: folder.Path);
        game.Profile.Money = 1_000_000;
        // The scene name alone is not enough: the loading must have ended and the Play button must
        // exist before it can be clicked.
        game.Host.RunUntil("the menu is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false
            && PlayerHands.Find(game.Host.Runtime, "Play") is not null, 600);
        PlayerHands.Click(game.Host, "Play");
        game.Host.RunUntil("the cars stand on the stage", () => GarageContoller.Instance?.Selection?.IsVehiclesCreated == true, 60);
        PlayerHands.Click(game.Host, "Next");
        var car = GarageContoller.Instance!.Selection!.SelectedCar!;
        var writes = WritesDuring(game, () => PlayerHands.Click(game.Host, "Buy"));

        Assert.True(car.IsBought);
        // Each write is what a restart after a kill right behind it would find.
        var found = Assert.Single(writes);
        // The price and the car are checked in the same write, so that one version of the save
        // holds both halves of the purchase.
        Assert.Equal(1_000_000 - car.Price, found.GetProperty("_money").GetInt32());
        Assert.Contains(car.Name, found.GetProperty("_unnlockedCars").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Finding_a_collectible_is_one_write_so_a_crash_never_keeps_it_unpaid()
    {
        using var drive = new DrivingHost();
        // The property pattern does not match null, so objects without a Bonus component are
        // passed over.
        var bonus = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<Bonus>()).First(b => b is { Id: 4 })!;
        int money = drive.Game.Profile.Money;
        drive.Game.SavesOnDisk();

        var writes = WritesDuring(drive.Game, () =>
        {
            // The car is placed on the coin and stopped, so that it does not carry speed away from
            // it before the pickup is noticed.
            drive.Car.Transform.Position = bonus.Transform.Position;
            drive.Car.Body!.Velocity = Vector3.Zero;
            drive.Game.Host.RunUntil("the coin is picked up", () => !bonus.Owner.ActiveSelf, 30);
        });

        // Several writes are allowed here, unlike in the purchase. Each must be wholly before the
        // find (no id array, nothing paid, count 0) or wholly after it (ids, full reward, count
        // 1).
        Assert.NotEmpty(writes);
        foreach (var found in writes)
        {
            bool recorded = found.GetProperty("_gottenBonusIds").ValueKind == JsonValueKind.Array;
            int paid = found.GetProperty("_money").GetInt32() - money;
            Assert.Equal(recorded ? GameController.BONUS_REWARD : 0, paid);
            Assert.Equal(recorded ? 1 : 0, found.GetProperty("_bonusFound").GetInt32());
        }
        // Without this, the loop would also pass if each write came from before the pickup.
        Assert.Contains(writes, w => w.GetProperty("_bonusFound").GetInt32() == 1);
    }

    /// <summary>
    /// The third row lands exactly on int.MaxValue without needing the limit, while the first two
    /// would pass it and wrap to a negative amount in plain int arithmetic.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue - GameController.BONUS_REWARD, int.MaxValue)]
    [InlineData(1000, 1000 + GameController.BONUS_REWARD)]
    public void A_reward_to_a_player_at_the_maximum_stops_there_instead_of_wrapping(int before, int after)
    {
        using var game = new GameHost();
        game.Profile.Money = before;

        game.Profile.AddMoney(GameController.BONUS_REWARD);

        Assert.Equal(after, game.Profile.Money);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Sums_saturate_at_both_ends(int a, int b, int sum) => Assert.Equal(sum, PlayerData.SaturatedAdd(a, b));

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(42, 42)]
    public void Negative_money_in_a_file_reads_as_none_and_keeps_the_rest_of_the_profile(int saved, int read)
    {
        // The cars and the bonus count sit beside the bad amount to show that only the money is
        // replaced, not the whole profile.
        using var game = new GameHost($"{{\"_money\":{saved},\"_unnlockedCars\":[\"Patrol Sedan\",\"Pursuit Coupe\"],\"_bonusFound\":3}}");

        Assert.Equal(read, game.Profile.Money);
        Assert.Equal(["Patrol Sedan", "Pursuit Coupe"], game.Profile.UnnlockedCars!);
        Assert.Equal(3, game.Profile.BonusFound);
    }

    [Fact]
    public void Nested_groups_write_once_at_the_end_and_an_empty_group_writes_nothing()
    {
        using var game = new GameHost();
        var profile = game.Profile;

        var writes = WritesDuring(game, () =>
        {
            using (profile.Group())
            {
                profile.Money = 1;
                // Ending this inner group must not write, because the outer one is still open;
                // otherwise a save with money 1 and rank 2 but no mission count would appear.
                using (profile.Group())
                    profile.Rank = 2;
                profile.MissionsCompleted = 3;
            }
            // This group ends with no change made, so it must not add a second write to the list.
            using (profile.Group())
            {
            }
        });

        var found = Assert.Single(writes);
        Assert.Equal((1, 2, 3), (found.GetProperty("_money").GetInt32(), found.GetProperty("_rank").GetInt32(), found.GetProperty("_missionsCompleted").GetInt32()));
    }

    /// <summary>
    /// Every state the save file may be left in by a kill during <paramref name="act"/>: each save handed to
    /// the writer (a fast disk writes each one; a slow one skips some, never adds any).
    /// </summary>
    private static List<JsonElement> WritesDuring(GameHost game, Action act)
    {
        game.SavesOnDisk();
        var saved = new List<JsonElement>();
        void OnSaving(string path, byte[] bytes)
        {
            // Saves of other files are ignored. Clone detaches the element from its JsonDocument,
            // so it stays readable after this handler returns.
            if (path == game.SavePath)
                saved.Add(JsonDocument.Parse(bytes).RootElement.Clone());
        }
        game.Host.Runtime.Saves.Saving += OnSaving;
        // The handler is removed even when the action throws, so it does not go on collecting
        // after this method has ended.
        try
        {
            act();
        }
        finally
        {
            game.Host.Runtime.Saves.Saving -= OnSaving;
        }
        return saved;
    }
}
