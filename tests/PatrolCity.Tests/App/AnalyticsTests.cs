/*
 * Starts the game on a headless host and checks the analytics from the device id through the queue
 * to the hits file, and then the push client's setup. The services are read through a static
 * instance, so each test starts its own host before touching them.
 */
using PatrolCity.Ads;
using PatrolCity.Engine.Services;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class AnalyticsTests
{
    [Fact]
    public void The_device_id_is_made_once_and_reused_on_the_next_run()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-ga-" + Guid.NewGuid().ToString("N"))).FullName;
        string first;
        // The first game must be closed before the second starts on the same folder, so that the
        // id can only come from what was stored.
        using (var game = new GameHost(dataFolder: folder))
        {
            first = GoogleAnalytics.Instance!.clientID;
            // Ten digits, an optional minus and more digits, so both 123456789012 and
            // 1234567890-12 fit.
            Assert.Matches("^[0-9]{10}-?[0-9]+$", first);
            Assert.Equal(first, game.Host.Runtime.Preferences.GetString(GoogleAnalytics.DEVICE_ID_KEY));
        }
        using (new GameHost(dataFolder: folder))
            Assert.Equal(first, GoogleAnalytics.Instance!.clientID);
    }

    /// <summary>
    /// Null and empty must be refused alike; the last row proves that the count does rise when both
    /// are given.
    /// </summary>
    [Theory]
    [InlineData("Player", "", false)]
    [InlineData("", "Bought", false)]
    [InlineData(null, "Bought", false)]
    [InlineData("Player", null, false)]
    [InlineData("Player", "Bought", true)]
    public void An_event_needs_a_category_and_an_action(string? category, string? action, bool sent)
    {
        using var game = new GameHost();
        var tracker = GoogleAnalytics.Instance!.MobileTracker!;
        // Starting the game may already have queued hits, so the test compares with this count and
        // not with zero.
        int before = tracker.Queued.Count;

        GoogleAnalytics.Instance.LogEvent(category!, action!, "label", 1);

        Assert.Equal(sent ? before + 1 : before, tracker.Queued.Count);
    }

    [Fact]
    public void Each_start_logs_the_start_screen_and_the_profile_and_hits_reach_the_file_on_the_dispatch_period()
    {
        using var game = new GameHost();
        var ga = GoogleAnalytics.Instance!;

        game.Host.RunSeconds(ga.DispatchPeriod + 0.5f);
        // A worker writes them; a frame after it is done, the tracker counts them sent.
        var start = DateTime.UtcNow;
        // Frames run faster than real time, so the sleep gives the worker time to write and the
        // frame lets the tracker notice; 20 real seconds bound the wait.
        while (ga.MobileTracker!.DispatchedCount == 0 && (DateTime.UtcNow - start).TotalSeconds < 20)
        {
            Thread.Sleep(1);
            game.Host.RunFrame();
        }

        string[] lines = File.ReadAllLines(Path.Combine(game.Host.DataFolder, AnalyticsTracker.HITS_FILE));
        Assert.Contains(lines, l => l.Contains("\"screen\":\"Start\"") && l.Contains(ga.PropertyID));
        // The profile's fields are joined without separators, and the values are those of a new
        // profile, so changing the starting money or car breaks this text.
        Assert.Contains(lines, l => l.Contains("\"action\":\"Player data at launch\"")
            && l.Contains("Money :500Cars : Patrol SedanMax speed : 0Total distance : 0Missions completed : 0"));
        Assert.All(lines, l => Assert.Contains(ga.clientID, l));
    }

    [Fact]
    public void The_push_client_is_set_up_with_its_handler_and_shows_notifications_as_system_ones()
    {
        using var game = new GameHost();
        var push = game.Host.Runtime.Services.Push;

        Assert.True(push.Initialised);
        Assert.NotNull(push.OpenedHandler);
        Assert.Equal(PushDisplay.Notification, push.InFocusDisplaying);
    }
}
