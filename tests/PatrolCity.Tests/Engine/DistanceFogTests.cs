using System.Numerics;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Engine;

/// <summary>The distance fog on particles: smoke greys into the fog as the meshes round it do, fire's light is lost in it.</summary>
public sealed class DistanceFogTests
{
    private static readonly Color Fog = new(0.68f, 0.78f, 0.9f);
    private static readonly Color Smoke = new(0.12f, 0.11f, 0.1f, 0.8f);
    private static readonly Color Fire = new(1f, 0.8f, 0.4f, 1f);

    [Theory]
    // Metres from the eye, share of fog, then how much of the smoke's and the fire's own colour is left.
    [InlineData(20f, 0f, 1f)]
    [InlineData(150f, 0f, 1f)]
    [InlineData(425f, 0.5f, 0.5f)]
    [InlineData(700f, 1f, 0f)]
    [InlineData(2000f, 1f, 0f)]
    public void A_particle_takes_the_fog_of_its_distance(float metres, float share, float left)
    {
        var settings = new RenderSettings { FogStart = 150f, FogEnd = 700f, FogColor = Fog };
        var range = DistanceFog.Range(settings, far: 1000f);
        float f = DistanceFog.Factor(metres, range);
        var smoke = DistanceFog.Apply(Smoke, ParticleBlend.Alpha, f, Fog);
        var fire = DistanceFog.Apply(Fire, ParticleBlend.Additive, f, Fog);

        Assert.Equal(share, f, 3);
        Assert.Equal(Smoke.R * left + Fog.R * (1f - left), smoke.R, 3);
        Assert.Equal(Smoke.B * left + Fog.B * (1f - left), smoke.B, 3);
        Assert.Equal(Smoke.A, smoke.A, 3);
        Assert.Equal(Fire.R * left, fire.R, 3);
        Assert.Equal(Fire.G * left, fire.G, 3);
    }

    [Fact]
    public void The_fog_closes_in_before_a_short_draw_distance()
    {
        var settings = new RenderSettings { FogStart = 150f, FogEnd = 700f };

        Assert.Equal(new Vector2(150f, 700f), DistanceFog.Range(settings, far: 1000f));
        // Drawn to 200 m (LOW): complete by 190 m and begun by half that.
        Assert.Equal(new Vector2(95f, 190f), DistanceFog.Range(settings, far: 200f));
        Assert.Equal(1f, DistanceFog.Factor(195f, DistanceFog.Range(settings, far: 200f)));
    }
}
