using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Tests.Physics;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>A traffic car knocked off its lane stands on the road, never on what it runs into.</summary>
public sealed class WheelGroundTests
{
    /// <summary>
    /// Every traffic model, loose on the road with a low slab of the layer under its front wheels (the player's
    /// bumper, a building's footing, another car): the wheels reach through it to the road, so the car sits
    /// level instead of climbing onto it.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.PLAYER)]
    [InlineData(GameLayers.BUILDING)]
    [InlineData(GameLayers.MISSION_CAR)]
    [InlineData(GameLayers.TRAFFIC)]
    public void A_loose_traffic_cars_wheels_never_take_what_it_hits_for_ground(int layer)
    {
        foreach (var (style, mass, paints) in TrafficCars.Models)
        {
            using var host = PhysicsScenes.NewHost();
            PhysicsScenes.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), "Road", GameLayers.ROAD);
            var templates = new SceneObject("Templates");
            templates.SetActive(false);
            var car = TrafficCars.BuildTemplate(style, paints[0], mass, templates);
            var handler = car.GetComponent<AICarHandler>()!;
            var front = handler.Config.FrontWheels;
            float frontZ = front.Average(w => w.Transform.Position.Z);
            // Thin enough to pass under the body: only a wheel can meet it.
            PhysicsScenes.StaticBox(new Vector3(0f, 0.06f, frontZ), new Vector3(4f, 0.12f, 0.9f), "Slab", layer);

            car.Transform.SetParent(null);
            car.Transform.Position = new Vector3(0f, 0.1f, 0f);
            var body = car.GetComponent<Rigidbody>()!;
            body.IsKinematic = false;
            body.UseGravity = true;
            handler.Enabled = false;
            handler.SetWheelCollidersActive(true);
            for (int frame = 0; frame < 90; frame++)
            {
                host.RunFrames(1);
                foreach (var wheel in front)
                {
                    if (wheel.GetGroundHit(out var hit))
                        Assert.True(hit.Collider.Owner.Layer == GameLayers.ROAD, $"{style}: a front wheel stands on {hit.Collider.Owner.Name}");
                }
            }
            Assert.All(front, w => Assert.True(w.IsGrounded, $"{style}: a front wheel hangs in the air"));
        }
    }
}
