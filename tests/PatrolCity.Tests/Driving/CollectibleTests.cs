/*
 * Runs real drives to check how a collectible looks and what taking one does. The first test sets
 * a graphics quality before the drive begins, measures the star's turn, then moves the drive's
 * camera around it and applies the renderer's own distance and frustum rules to each of its parts.
 * The second puts the car on a star and follows the find through time: flash, sound and money
 * first, the popup after a delay, then a second pass that must change nothing.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Drive;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>
/// The collectible as a player meets it: a turning star with its glow and beam that the drive's camera draws
/// from fifty metres at every quality, and a find that flashes and chimes, pays once and tells of it.
/// </summary>
public sealed class CollectibleTests
{
    private const float SPOTTING_DISTANCE = 50f;
    private const float EYE_HEIGHT = 1.6f;
    /// <summary>
    /// Allows for the turn not being sampled over exactly one second.
    /// </summary>
    private const float TURN_TOLERANCE_DEGREES = 8f;

    /// <summary>
    /// Looks the collectible up by its id and throws if the active scene holds none with it.
    /// </summary>
    private static Bonus Collectible(DrivingHost drive, int id) =>
        drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<Bonus>()).First(b => b is not null && b.Id == id)!;

    [Theory]
    [InlineData(GraphicsQuality.LOW)]
    [InlineData(GraphicsQuality.MEDIUM)]
    [InlineData(GraphicsQuality.HIGH)]
    public void A_collectible_turns_and_its_star_glow_and_beam_are_drawn_from_fifty_metres(GraphicsQuality quality)
    {
        // The quality is stored in the profile and applied before the drive starts, so the drive
        // is built under the level being tested.
        using var drive = new DrivingHost(beforeDrive: game =>
        {
            game.Profile.GraphicsQuality = quality;
            game.Root.SetQuality();
        });
        var host = drive.Game.Host;
        var rendering = host.Runtime.Rendering;
        Assert.Equal(GraphicsQualityTable.For(quality).EngineLevel, rendering.QualityLevelIndex);
        var bonus = Collectible(drive, 2);

        var before = bonus.Turning.Rotation;
        var trigger = bonus.Transform.Rotation;
        host.RunSeconds(1f);
        // The star turns; the trigger it is found by stands still.
        Assert.Equal(trigger, bonus.Transform.Rotation);
        // The angle between two rotations is twice the arc cosine of their dot product: 0.7071
        // gives 90 degrees. The absolute value is needed because a quaternion and its negative are
        // the same rotation, and the clamp keeps rounding above 1 from giving NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, bonus.Turning.Rotation)), 0f, 1f)) * MathUtil.RAD_TO_DEG;
        // One second should turn the star by 360 / SPIN_SECONDS degrees; a spin of 4 seconds would
        // mean 90, accepted from 82 to 98.
        Assert.InRange(turned, 360f / Bonus.SPIN_SECONDS - TURN_TOLERANCE_DEGREES, 360f / Bonus.SPIN_SECONDS + TURN_TOLERANCE_DEGREES);

        // Keyed by object name, so two renderers with the same name under one collectible would
        // throw here.
        var parts = bonus.Owner.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.Owner.Name);
        Assert.Contains("Glow", parts.Keys);
        Assert.Contains("Beam", parts.Keys);
        var camera = rendering.MainCamera!;
        var at = bonus.Transform.Position;
        float far = camera.FarClip * rendering.Quality.DrawDistanceScale;
        var planes = new Vector4[6];
        // From every side, as a driver coming round the block would see it.
        foreach (float heading in new[] { 0f, 90f, 180f, 270f })
        {
            float a = heading * MathUtil.DEG_TO_RAD;
            // Heading 90 gives sine 1 and cosine 0, so the eye stands 50 along x and 1.6 up, about
            // 50.03 from the star.
            camera.Transform.Position = at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * SPOTTING_DISTANCE + new Vector3(0f, EYE_HEIGHT, 0f);
            camera.Transform.LookAt(at);
            var eye = camera.Transform.Position;
            // The planes depend on where the camera now stands, so they are worked out again for
            // each side, into the same array.
            ViewMath.FrustumPlanes(camera.ViewMatrix * ViewMath.Projection(camera, 16f / 9f, far), planes);
            foreach (var (name, r) in parts)
            {
                var (centre, radius) = r.WorldBounds();
                float limit = ViewMath.DrawDistance(camera, r.Owner.Layer, rendering.Quality.DrawDistanceScale, r.CullDistance);
                // Subtracting the radius measures to the nearest point of the bounding sphere: a
                // centre 52 away with radius 4 counts as 48.
                Assert.True(Vector3.Distance(centre, eye) - radius <= limit, $"{quality}, from {heading} degrees: the {name} is beyond its draw distance of {limit} m");
                Assert.True(ViewMath.SphereVisible(planes, centre, radius), $"{quality}, from {heading} degrees: the {name} is out of the view");
            }
        }
        // The beam stands well over the star: it shows above a courtyard's walls.
        var (beamCentre, _) = parts["Beam"].WorldBounds();
        // A beam that starts at the star has its centre half its height above it, so 0.4 passes
        // with some room, while a beam centred on the star fails.
        Assert.True(beamCentre.Y - at.Y > CollectibleModel.BEAM_HEIGHT * 0.4f, "the beam does not rise over the star");
    }

    [Fact]
    public void Taking_a_collectible_flashes_and_chimes_then_tells_of_it_and_driving_through_again_counts_nothing()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var bonus = Collectible(drive, 4);
        // Read before the find, so the later checks measure only what the find added.
        int money = drive.Game.Profile.Money;
        var spot = bonus.Transform.Position;

        drive.Car.Transform.Position = spot;
        // With its speed cleared the car stays on the spot instead of carrying on through it.
        drive.Car.Body!.Velocity = Vector3.Zero;
        host.RunUntil("the star is taken", () => !bonus.Owner.ActiveSelf, 30);

        var flash = Assert.Single(host.Runtime.Scenes.Active.Objects, o => o.GetComponent<BonusFlash>() is not null);
        Assert.True(Vector3.Distance(flash.Transform.Position, spot) < 0.01f, "the flash is not where the star was");
        Assert.Same(Sounds.Pickup, flash.GetComponent<AudioSource>()!.Clip);
        Assert.True(flash.GetComponent<AudioSource>()!.IsPlaying);
        // Paid at once; the popup (which pauses and silences the drive) waits for the flash and the chime.
        Assert.Equal(money + GameController.BONUS_REWARD, drive.Game.Profile.Money);
        Assert.Equal(1, drive.Game.Profile.BonusFound);
        Assert.Null(PopupsManager.Instance!.CurrentPopup);
        Assert.False(drive.Paused);

        // The limit counts frames at 60 a second, plus 10 to spare: a delay of 1.5 seconds would
        // allow 100.
        host.RunUntil("the find is told", () => PopupsManager.Instance.CurrentPopup is not null, (int)(Bonus.POPUP_DELAY * 60f) + 10);
        Assert.Equal("You\u2019ve found 1 out of 10 collectibles!\nYou got $500!", PopupsManager.Instance.CurrentPopup!.Message);
        // The popup has to be closed here, or the last check for an open popup could not tell a
        // second find from the first.
        PlayerHands.Click(host, "Button");
        host.RunSeconds(BonusFlash.LIFE_SECONDS);
        Assert.DoesNotContain(host.Runtime.Scenes.Active.Objects, o => o.GetComponent<BonusFlash>() is not null);

        // Out of the spot and through it again.
        drive.Car.Transform.Position = spot + new Vector3(12f, 0f, 0f);
        host.RunFrames(10);
        drive.Car.Transform.Position = spot;
        drive.Car.Body!.Velocity = Vector3.Zero;
        // Longer than the popup's delay, so a wrongly counted second find would have had time to
        // show itself.
        host.RunSeconds(Bonus.POPUP_DELAY + 0.5f);
        Assert.Equal(money + GameController.BONUS_REWARD, drive.Game.Profile.Money);
        Assert.Equal(1, drive.Game.Profile.BonusFound);
        Assert.Equal([4], drive.Game.Profile.GottenBonusIds!);
        Assert.Null(PopupsManager.Instance.CurrentPopup);
        Assert.DoesNotContain(host.Runtime.Scenes.Active.Objects, o => o.GetComponent<BonusFlash>() is not null);
    }
}
