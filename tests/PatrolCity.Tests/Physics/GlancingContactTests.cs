/*
 * Rolls a car into a wall at a few degrees and checks that the contact report carries a usable
 * point and normal. AlongWall builds the scene, lets the car settle, launches it and gathers two
 * views of the same slide: the enter events its ContactRecorder received, and a count of frames in
 * which the physics world lists the wall among the body's touches. The test then judges the first
 * wall event and that count.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Physics;

/// <summary>Touches that begin and end within one physics step: a glance off a wall, a scrape along it.</summary>
public sealed class GlancingContactTests
{
    /// <summary>
    /// The face the car meets: the wall's box is 1 m thick and centred half a metre further out.
    /// </summary>
    private const float WALL_X = 3f;

    private sealed record Slide(List<Collision> WallEnters, List<Collision> GroundEnters, int StepsTouching, Vector3 Start, VehicleController Car);

    // A car on a flat mesh rolling at kmh with a wall on its right side that its path meets at glance degrees.
    private static Slide AlongWall(float kmh, float glance, float seconds = 2f)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var wall = PhysicsScenes.StaticBox(new Vector3(WALL_X + 0.5f, 1.5f, -100f), new Vector3(1f, 3f, 240f), "Wall");
        // Its right side 0.5 m from the wall.
        var car = TestCars.Build(new Vector3(WALL_X - 1.4f, 0.6f, 0f));
        var events = car.Owner.AddComponent<ContactRecorder>();
        // The car drops onto its wheels first, and the events of that landing are cleared so that
        // only the slide's own remain.
        host.RunSeconds(1f);
        events.Enters.Clear();
        // Forward is -Z and the wall lies towards +X. At 60 km/h and 4 degrees the car closes on
        // it at about 1.2 m/s and covers the 0.5 m gap in under half a second.
        var heading = Vector3.Normalize(new Vector3(MathF.Sin(glance * MathUtil.DEG_TO_RAD), 0f, -MathF.Cos(glance * MathUtil.DEG_TO_RAD)));
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -glance * MathUtil.DEG_TO_RAD);
        // A frame for the body to take over the turned transform before it is given its speed.
        host.RunFrames(1);
        car.Body!.Velocity = heading * (kmh / 3.6f);
        var start = car.Body.Position;
        int touching = 0;
        var touches = new List<Touching>();
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            host.RunFrame();
            touches.Clear();
            host.Runtime.Physics.GetTouches(car.Body, touches);
            if (touches.Any(t => t.Collider == wall))
                touching++;
        }
        return new Slide(
            events.Enters.Where(e => e.Collider == wall).ToList(),
            events.Enters.Where(e => e.Collider != wall).ToList(),
            touching, start, car);
    }

    [Theory]
    [InlineData(60f, 4f)]
    [InlineData(90f, 6f)]
    [InlineData(40f, 10f)]
    public void A_car_sliding_into_a_wall_at_a_shallow_angle_is_told_where_it_touched(float kmh, float glance)
    {
        var slide = AlongWall(kmh, glance);

        Assert.NotEmpty(slide.WallEnters);
        var first = slide.WallEnters[0];
        Assert.NotEmpty(first.Contacts);
        Assert.InRange(first.Contacts[0].Point.X, WALL_X - 0.3f, WALL_X + 0.3f);
        // The normal must point away from the wall, towards -X; one taken from the ground would
        // point up and fail.
        Assert.True(first.Contacts[0].Normal.X < -0.7f, $"normal {first.Contacts[0].Normal} faces the car");
        Assert.True(slide.StepsTouching > 10, $"touching for {slide.StepsTouching} frames");
    }
}
