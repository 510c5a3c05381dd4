/*
 * Checks the siren's lights and halos, first in a running drive through clicks on the siren
 * button, then on each police car the game root holds. The first test samples the light state
 * frame by frame and compares the SirenLights flags with what is really active in the scene. The
 * second compares heights with the light bar, which it finds by material.
 */
using PatrolCity.App;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class SirenGlowTests
{
    [Fact]
    public void The_siren_button_flashes_red_and_blue_lights_and_halos_over_the_bar_in_turns_and_puts_them_out()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var siren = drive.Car.Owner.GetComponent<SirenLights>()!;
        PlayerHands.Click(host, "Siren Button");
        // Collects each red and blue combination met during the 60 frames, so the test needs no
        // knowledge of the flash timing, only that each colour is at some point lit alone.
        var seen = new HashSet<(bool Red, bool Blue)>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            Assert.Equal(siren.RedLit, siren.RedLight!.IsActiveAndEnabled);
            Assert.Equal(siren.BlueLit, siren.BlueLight!.IsActiveAndEnabled);
            // Halos are scene objects and lights are components, hence the different activity
            // checks; both must agree with the flag in each frame.
            Assert.Equal(siren.RedLit, siren.RedHalo!.ActiveInHierarchy);
            Assert.Equal(siren.BlueLit, siren.BlueHalo!.ActiveInHierarchy);
            seen.Add((siren.RedLit, siren.BlueLit));
        }
        Assert.Contains((true, false), seen);
        Assert.Contains((false, true), seen);
        // The lights hang just over the roof, where they reach the road and the walls beside the car.
        float above = siren.RedLight!.Transform.Position.Y - drive.Car.Transform.Position.Y;
        Assert.InRange(above, 0.5f, 3f);
        Assert.Equal(LightKind.Point, siren.BlueLight!.Kind);

        PlayerHands.Click(host, "Siren Button");
        // The click only switches the siren; one frame is run before the lights and halos are
        // expected to be out.
        host.RunFrame();
        Assert.False(siren.RedLight.IsActiveAndEnabled || siren.BlueLight.IsActiveAndEnabled);
        Assert.False(siren.RedHalo!.ActiveInHierarchy || siren.BlueHalo!.ActiveInHierarchy);
    }

    [Fact]
    public void Every_police_car_carries_its_siren_lights_and_halos_over_its_own_light_bar()
    {
        using var game = new GameHost();
        var cars = Tamsel.Instance!.PoliceCars;
        Assert.NotEmpty(cars);
        foreach (var car in cars)
        {
            var siren = car.Owner.GetComponent<SirenLights>();
            Assert.NotNull(siren);
            Assert.NotNull(siren.RedLight);
            Assert.NotNull(siren.BlueLight);
            // The bar's parts are recognised by sharing the very material objects that SirenLights
            // refers to, so giving the bar copies of those materials would leave this list empty.
            var bar = car.Owner.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Material == siren.RedMaterial || r.Material == siren.BlueMaterial).ToList();
            Assert.NotEmpty(bar);
            // Takes the highest centre among the bar's parts, not their upper edge; the half metre
            // of play around it covers the difference.
            float barTop = bar.Max(r => r.WorldBounds().center.Y);
            Assert.InRange(siren.RedHalo!.Transform.Position.Y, barTop - 0.5f, barTop + 0.5f);
            Assert.True(siren.RedLight!.Transform.Position.Y > barTop, car.Owner.Name);
        }
    }
}
