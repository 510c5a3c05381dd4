using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>The damage effects of traffic cars as particle templates: hit sparks, engine smoke, fire and the explosion, and the burnt paint.</summary>
public static class TrafficEffects
{
    /// <summary>The damage effects' emission rates are multiplied by this (each unit of rate is this many puffs).</summary>
    public const float RATE_SCALE = 6f;

    /// <summary>A shower of bright sparks thrown out of a hard hit; plays once.</summary>
    public static SceneObject Sparks(SceneObject parent)
    {
        var o = new SceneObject("Hit Sparks", parent);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 48;
        p.Looping = false;
        p.Duration = 0.05f;
        p.EmissionRate = 0f;
        p.Burst = 40;
        p.LifetimeMin = 0.25f;
        p.LifetimeMax = 0.6f;
        p.SpeedMin = 4f;
        p.SpeedMax = 11f;
        p.SizeMin = 0.06f;
        p.SizeMax = 0.14f;
        p.SizeOverLife = 0.4f;
        p.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        p.ConeAngle = 180f;
        p.Acceleration = new Vector3(0f, -14f, 0f);
        p.Blend = ParticleBlend.Additive;
        return o;
    }

    /// <summary>Bits of glass and plastic knocked off in a hard hit, thrown up and falling; plays once.</summary>
    public static SceneObject Bits(SceneObject parent)
    {
        var o = new SceneObject("Crash Bits", parent);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 16;
        p.Looping = false;
        p.Duration = 0.05f;
        p.EmissionRate = 0f;
        p.Burst = 14;
        p.LifetimeMin = 0.7f;
        p.LifetimeMax = 1.3f;
        p.SpeedMin = 2.5f;
        p.SpeedMax = 6f;
        p.SizeMin = 0.05f;
        p.SizeMax = 0.11f;
        p.ConeAngle = 70f;
        p.Acceleration = new Vector3(0f, -11f, 0f);
        p.Drag = 0.4f;
        p.StartColor = new Color(0.78f, 0.88f, 0.92f, 0.95f);
        p.EndColor = new Color(0.35f, 0.38f, 0.4f, 0.6f);
        p.Blend = ParticleBlend.Alpha;
        return o;
    }

    /// <summary>Smoke rising from the bonnet; its rate and colour follow the damage.</summary>
    public static SceneObject Smoke(SceneObject parent)
    {
        var o = new SceneObject("Engine Smoke", parent);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 40;
        p.EmissionRate = 2f;
        p.LifetimeMin = 2.2f;
        p.LifetimeMax = 3.4f;
        p.SpeedMin = 1.2f;
        p.SpeedMax = 2.2f;
        p.SizeMin = 0.6f;
        p.SizeMax = 0.9f;
        p.SizeOverLife = 4.5f;
        p.ConeAngle = 14f;
        p.EmitRadius = 0.3f;
        p.Acceleration = new Vector3(0.25f, 0.6f, 0f);
        p.Drag = 0.35f;
        p.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.55f);
        p.EndColor = new Color(0.5f, 0.5f, 0.52f, 0f);
        p.Blend = ParticleBlend.Alpha;
        return o;
    }

    /// <summary>Flames licking up from the engine bay.</summary>
    public static SceneObject Fire(SceneObject parent)
    {
        var o = new SceneObject("Car Fire", parent);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 120;
        p.EmissionRate = 5f;
        p.LifetimeMin = 0.55f;
        p.LifetimeMax = 1.1f;
        p.SpeedMin = 1.6f;
        p.SpeedMax = 3.4f;
        p.SizeMin = 1.2f;
        p.SizeMax = 1.9f;
        p.SizeOverLife = 0.3f;
        p.ConeAngle = 16f;
        p.EmitRadius = 0.7f;
        p.Acceleration = new Vector3(0f, 3f, 0f);
        // Blended over the scene rather than added to it: added light fades to nothing against a bright day.
        p.StartColor = new Color(1f, 0.82f, 0.35f, 1f);
        p.EndColor = new Color(0.85f, 0.18f, 0.03f, 0f);
        p.Blend = ParticleBlend.Alpha;

        var glow = new SceneObject("Car Fire Glow", o).AddComponent<ParticleSystem>();
        glow.MaxParticles = 20;
        glow.EmissionRate = 10f;
        glow.LifetimeMin = 0.3f;
        glow.LifetimeMax = 0.6f;
        glow.SpeedMin = 0.5f;
        glow.SpeedMax = 1.2f;
        glow.SizeMin = 2f;
        glow.SizeMax = 2.6f;
        glow.SizeOverLife = 0.6f;
        glow.ConeAngle = 10f;
        glow.StartColor = new Color(1f, 0.55f, 0.15f, 0.6f);
        glow.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        glow.Blend = ParticleBlend.Additive;
        return o;
    }

    /// <summary>A fireball with a dark smoke cloud and flying debris sparks; plays once.</summary>
    public static SceneObject Explosion(SceneObject parent)
    {
        var o = new SceneObject("Explosion", parent);
        var ball = o.AddComponent<ParticleSystem>();
        ball.MaxParticles = 40;
        ball.Looping = false;
        ball.Duration = 0.1f;
        ball.EmissionRate = 0f;
        ball.Burst = 36;
        ball.LifetimeMin = 0.5f;
        ball.LifetimeMax = 1.1f;
        ball.SpeedMin = 2f;
        ball.SpeedMax = 7f;
        ball.SizeMin = 1.6f;
        ball.SizeMax = 2.8f;
        ball.SizeOverLife = 1.9f;
        ball.ConeAngle = 180f;
        ball.EmitRadius = 1f;
        ball.Drag = 2.2f;
        ball.Acceleration = new Vector3(0f, 3f, 0f);
        ball.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
        ball.EndColor = new Color(0.85f, 0.2f, 0.03f, 0f);
        ball.Blend = ParticleBlend.Additive;

        var cloud = new SceneObject("Explosion Smoke", o).AddComponent<ParticleSystem>();
        cloud.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        cloud.MaxParticles = 30;
        cloud.Looping = false;
        cloud.Duration = 0.2f;
        cloud.EmissionRate = 0f;
        cloud.Burst = 24;
        cloud.LifetimeMin = 2.5f;
        cloud.LifetimeMax = 4f;
        cloud.SpeedMin = 1.5f;
        cloud.SpeedMax = 4f;
        cloud.SizeMin = 2f;
        cloud.SizeMax = 3f;
        cloud.SizeOverLife = 2.6f;
        cloud.ConeAngle = 70f;
        cloud.Drag = 1.2f;
        cloud.Acceleration = new Vector3(0f, 1.2f, 0f);
        cloud.StartColor = new Color(0.12f, 0.11f, 0.1f, 0.85f);
        cloud.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        cloud.Blend = ParticleBlend.Alpha;

        var debris = new SceneObject("Explosion Debris", o).AddComponent<ParticleSystem>();
        debris.MaxParticles = 40;
        debris.Looping = false;
        debris.Duration = 0.05f;
        debris.EmissionRate = 0f;
        debris.Burst = 36;
        debris.LifetimeMin = 0.6f;
        debris.LifetimeMax = 1.4f;
        debris.SpeedMin = 8f;
        debris.SpeedMax = 18f;
        debris.SizeMin = 0.08f;
        debris.SizeMax = 0.18f;
        debris.ConeAngle = 80f;
        debris.Acceleration = new Vector3(0f, -12f, 0f);
        debris.StartColor = new Color(1f, 0.8f, 0.4f, 1f);
        debris.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        debris.Blend = ParticleBlend.Additive;
        return o;
    }

    /// <summary>The charred paint of a car that has burnt out.</summary>
    public static Material Burnt() => new("Burnt Car", Shaders.LIT, new Color(0.07f, 0.065f, 0.06f))
    {
        UseVertexColors = false,
        Smoothness = 0.05f,
    };
}
