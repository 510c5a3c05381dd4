/*
 * Covers the save file from one start to the next: what a new profile looks like on disk, how
 * older, blank and damaged files load, and what happens when a write fails. GameHost takes either
 * the text of the save file or a data folder to reuse, and loads the profile while it is built;
 * the tests then compare the profile and SaveText. Profile setters trigger saves, so assigning a
 * value is the usual way to force a write here. Errors that a test provokes have to be announced
 * in advance, through expectErrors or ExpectError.
 */
using System.Text;
using PatrolCity.App;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Progression;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class SaveFileTests
{
    /// <summary>
    /// Every value stands twice, under its underscored key and again under the property name. Key
    /// order and the closing newline are compared too, so a new saved field has to be added here in
    /// both halves.
    /// </summary>
    private const string NEW_PROFILE_JSON =
        "{\"_money\":500,\"_missionsCompleted\":0,\"_rank\":0,\"_experiencePoints\":0,\"_selectedCarIndex\":0," +
        "\"_maxSpeed\":0,\"_totalDistance\":0,\"_bonusFound\":0,\"_isSoundsOn\":true,\"_graphicsQuality\":2," +
        "\"_unnlockedCars\":[\"Patrol Sedan\"],\"_gottenBonusIds\":null,\"_controlMode\":0," +
        "\"Money\":500,\"MissionsCompleted\":0,\"Rank\":0,\"ExperiencePoints\":0,\"SelectedCarIndex\":0," +
        "\"MaxSpeed\":0,\"TotalDistance\":0,\"BonusFound\":0,\"IsSoundsOn\":true,\"GraphicsQuality\":2," +
        "\"UnnlockedCars\":[\"Patrol Sedan\"],\"GottenBonusIds\":null,\"ControlMode\":0}\n";

    [Fact]
    public void First_launch_writes_the_new_profile_exactly()
    {
        using var game = new GameHost();

        var bytes = File.ReadAllBytes(game.SavePath);
        Assert.Equal(NEW_PROFILE_JSON, Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(PoliceCarCatalogue.Cars[0].Name, Assert.Single(game.Profile.UnnlockedCars!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    public void An_empty_file_is_treated_like_a_missing_one(string text)
    {
        using var game = new GameHost(text);

        Assert.Equal(NEW_PROFILE_JSON, game.SaveText);
        Assert.False(File.Exists(game.SavePath + CacheManager.DAMAGED_SUFFIX));
    }

    [Fact]
    public void Lists_survive_any_number_of_starts_unchanged()
    {
        string folder = NewFolder();
        // The first Replace changes the car list under both keys, as the list text is the same in
        // both; the bonus list is null and needs one call per key.
        string saved = NEW_PROFILE_JSON
            .Replace("[\"Patrol Sedan\"]", "[\"Patrol Sedan\",\"Pursuit Coupe\",\"Patrol Sedan\"]")
            .Replace("\"_gottenBonusIds\":null", "\"_gottenBonusIds\":[3,1,3]")
            .Replace("\"GottenBonusIds\":null", "\"GottenBonusIds\":[3,1,3]");
        File.WriteAllText(Path.Combine(folder, CacheManager.FILE_NAME + ".json"), saved);

        for (int start = 0; start < 3; start++)
        {
            using var game = new GameHost(dataFolder: folder);
            // Assigning the same value makes every start write the file again, so a list that grew
            // or lost its duplicates on loading would show in the saved text.
            game.Profile.Money = game.Profile.Money;
            Assert.Equal(["Patrol Sedan", "Pursuit Coupe", "Patrol Sedan"], game.Profile.UnnlockedCars!);
            Assert.Equal([3, 1, 3], game.Profile.GottenBonusIds!);
            Assert.Equal(saved, game.SaveText);
        }
    }

    [Fact]
    public void An_older_file_without_control_mode_loads_with_touch_and_extra_keys_are_dropped_on_save()
    {
        // The Replace takes the control mode out again, so the loaded file holds just _money 1234,
        // _legacy 7 and Money 99. Reading 1234 shows that the underscored key counts and not the
        // other one.
        using var game = new GameHost("{\"_money\":1234,\"_controlMode\":2,\"_legacy\":7,\"Money\":99}".Replace("\"_controlMode\":2,", ""));

        Assert.Equal(ControlMode.TOUCH, game.Profile.ControlMode);
        Assert.Equal(1234, game.Profile.Money);
        Assert.Null(game.Profile.UnnlockedCars);

        // Saving writes the whole profile afresh, which drops _legacy and brings the Money copy
        // from 99 to 1234.
        game.Profile.Rank = 0;

        Assert.DoesNotContain("_legacy", game.SaveText);
        Assert.StartsWith("{\"_money\":1234,", game.SaveText);
        Assert.Contains("\"Money\":1234,", game.SaveText);
    }

    [Fact]
    public void A_setter_saves_even_when_the_value_is_unchanged()
    {
        using var game = new GameHost();
        File.Delete(game.SavePath);

        game.Profile.Money = game.Profile.Money;

        Assert.Equal(NEW_PROFILE_JSON, game.SaveText);
    }

    [Fact]
    public void Adding_a_car_already_owned_adds_it_again()
    {
        using var game = new GameHost();

        game.Profile.AddCar("Patrol Sedan");

        Assert.Equal(["Patrol Sedan", "Patrol Sedan"], game.Profile.UnnlockedCars!);
        Assert.Contains("\"UnnlockedCars\":[\"Patrol Sedan\",\"Patrol Sedan\"]", game.SaveText);
    }

    /// <summary>
    /// One value of the wrong type counts as damage just like broken JSON, and the game then starts
    /// from a new profile.
    /// </summary>
    [Theory]
    [InlineData("{\"_money\":")]
    [InlineData("not json at all")]
    [InlineData("{\"_money\":\"lots\"}")]
    [InlineData("{\"_isSoundsOn\":1}")]
    [InlineData("{\"_unnlockedCars\":\"Patrol Sedan\"}")]
    [InlineData("{\"_gottenBonusIds\":[1,\"two\"]}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_is_kept_aside_reported_and_a_new_profile_starts(string damaged)
    {
        using var game = new GameHost(damaged, expectErrors: "Save file could not be read");

        Assert.Equal(damaged, File.ReadAllText(game.SavePath + CacheManager.DAMAGED_SUFFIX));
        Assert.True(game.Host.Runtime.Log.Contains(LogLevel.Error, "Save file could not be read"));
        Assert.Equal(PlayerData.NEW_PROFILE_MONEY, game.Profile.Money);
        Assert.Equal(NEW_PROFILE_JSON, game.SaveText);
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_kept_copy()
    {
        string folder = NewFolder();
        string save = Path.Combine(folder, CacheManager.FILE_NAME + ".json");
        File.WriteAllText(save, "first{");
        // Building the host does the loading and the setting aside, so it can be disposed at once.
        // The second round finds the first name taken and puts a 1 behind it.
        using (new GameHost(dataFolder: folder, expectErrors: "Save file could not be read")) { }
        File.WriteAllText(save, "second{");
        using (new GameHost(dataFolder: folder, expectErrors: "Save file could not be read")) { }

        Assert.Equal("first{", File.ReadAllText(save + CacheManager.DAMAGED_SUFFIX));
        Assert.Equal("second{", File.ReadAllText(save + CacheManager.DAMAGED_SUFFIX + "1"));
    }

    [Fact]
    public void A_failed_write_is_reported_the_game_goes_on_and_the_next_save_succeeds()
    {
        using var game = new GameHost();
        File.Delete(game.SavePath);
        // A folder in the file's place makes the rename fail whatever the user's rights are.
        Directory.CreateDirectory(game.SavePath);
        game.Host.ExpectError("Profile could not be saved");

        game.Profile.Money = 750;
        // Saves are handed to a writer, so the test calls SavesOnDisk before it looks for the
        // error.
        game.SavesOnDisk();

        Assert.True(game.Host.Runtime.Log.Contains(LogLevel.Error, "Profile could not be saved"));
        Assert.Equal(750, game.Profile.Money);
        game.Host.RunFrames(2);

        Directory.Delete(game.SavePath);
        game.Profile.Money = 800;

        Assert.StartsWith("{\"_money\":800,", game.SaveText);
        Assert.Empty(Directory.GetFiles(game.Host.DataFolder, "*.tmp"));
    }

    [Fact]
    public void Saving_nothing_writes_nothing()
    {
        using var game = new GameHost();
        string path = Path.Combine(game.Host.DataFolder, "other.json");

        // Empty and null text both count as nothing to save; loading from a path without a file
        // then gives null instead of throwing.
        CacheManager.SaveToTextAsset(path, "");
        CacheManager.SaveToTextAsset(path, null);

        Assert.False(File.Exists(path));
        Assert.Null(CacheManager.LoadFromTextAsset(path));
    }

    [Fact]
    public void Clearing_cached_data_deletes_the_files_of_the_data_folder_but_not_subfolders()
    {
        using var game = new GameHost();
        string sub = Directory.CreateDirectory(Path.Combine(game.Host.DataFolder, "sub")).FullName;
        File.WriteAllText(Path.Combine(sub, "keep.txt"), "x");
        // The clearing reports itself at error level, so even a successful run has to be
        // announced.
        game.Host.ExpectError(CacheManager.CLEARED_LOG_TEXT);

        CacheManager.ClearAllCachedData();

        Assert.Empty(Directory.GetFiles(game.Host.DataFolder));
        Assert.True(File.Exists(Path.Combine(sub, "keep.txt")));
        Assert.True(game.Host.Runtime.Log.Contains(LogLevel.Error, CacheManager.CLEARED_LOG_TEXT));
    }

    private static string NewFolder() =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-save-" + Guid.NewGuid().ToString("N"))).FullName;
}
