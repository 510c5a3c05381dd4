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
        p.UseBurst(40);
        p.LifetimeMin = 0.35f;
        p.LifetimeMax = 0.8f;
        p.SpeedMin = 4f;
        p.SpeedMax = 11f;
        p.SizeMin = 0.08f;
        p.SizeMax = 0.18f;
        p.SizeOverLife = 0.4f;
        p.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        p.ConeAngle = 180f;
        p.Acceleration = new Vector3(0f, -14f, 0f);
        p.Blend = ParticleBlend.Additive;
        return o;
    }

    /// <summary>
    /// Sparks ground off while a car scrapes along a wall or another car: a steady stream while it plays,
    /// short-lived and thrown back along the slide (<see cref="ParticleSystem.EmitDirection"/>), so a moving
    /// emitter leaves a trail.
    /// </summary>
    public static SceneObject ScrapeSparks(SceneObject parent)
    {
        var o = new SceneObject("Scrape Sparks", parent);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 140;
        p.Looping = true;
        p.EmissionRate = 240f;
        p.LifetimeMin = 0.25f;
        p.LifetimeMax = 0.55f;
        p.SpeedMin = 3f;
        p.SpeedMax = 9f;
        p.SizeMin = 0.1f;
        p.SizeMax = 0.22f;
        p.SizeOverLife = 0.3f;
        p.StartColor = new Color(1f, 0.93f, 0.6f, 1f);
        p.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
        p.ConeAngle = 35f;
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
        p.UseBurst(14);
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
        var o = new SceneObject(ENGINE_SMOKE, parent);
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

    /// <summary>
    /// Flames licking up from the engine bay, a glow over them that lights the night, and a column of thick
    /// black smoke that rises from them and drifts with the wind.
    /// </summary>
    public static SceneObject Fire(SceneObject parent)
    {
        var o = new SceneObject("Car Fire", parent);
        var p = o.AddComponent<ParticleSystem>();
        o.AddComponent<Flames>();
        p.MaxParticles = 120;
        p.EmissionRate = 5f;
        p.LifetimeMin = 0.5f;
        p.LifetimeMax = 1f;
        // Quick to rise out of the engine bay, so the flames stand over the bonnet of a tall van too.
        p.SpeedMin = 2.6f;
        p.SpeedMax = 4.6f;
        p.SizeMin = 1.7f;
        p.SizeMax = 2.6f;
        p.SizeOverLife = 0.45f;
        p.ConeAngle = 16f;
        p.EmitRadius = 0.7f;
        p.Acceleration = new Vector3(0f, 3.5f, 0f);
        // Blended over the scene rather than added to it: added light fades to nothing against a bright day.
        p.StartColor = new Color(1f, 0.86f, 0.4f, 1f);
        p.EndColor = new Color(0.9f, 0.22f, 0.03f, 0f);
        p.Blend = ParticleBlend.Alpha;

        var glow = new SceneObject("Car Fire Glow", o).AddComponent<ParticleSystem>();
        glow.MaxParticles = 20;
        glow.EmissionRate = 10f;
        glow.LifetimeMin = 0.3f;
        glow.LifetimeMax = 0.6f;
        glow.SpeedMin = 0.5f;
        glow.SpeedMax = 1.2f;
        glow.SizeMin = 2.4f;
        glow.SizeMax = 3f;
        glow.SizeOverLife = 0.6f;
        glow.ConeAngle = 10f;
        glow.StartColor = new Color(1f, 0.55f, 0.15f, 0.6f);
        glow.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        glow.Blend = ParticleBlend.Additive;

        var smoke = new SceneObject("Car Fire Smoke", o).AddComponent<ParticleSystem>();
        smoke.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        smoke.MaxParticles = 64;
        smoke.EmissionRate = 10f;
        smoke.LifetimeMin = 4f;
        smoke.LifetimeMax = 6.5f;
        smoke.SpeedMin = 1.6f;
        smoke.SpeedMax = 2.6f;
        smoke.SizeMin = 1.1f;
        smoke.SizeMax = 1.7f;
        smoke.SizeOverLife = 4f;
        smoke.ConeAngle = 10f;
        smoke.EmitRadius = 0.4f;
        smoke.Acceleration = new Vector3(0.7f, 0.5f, 0.25f);
        smoke.Drag = 0.3f;
        smoke.StartColor = new Color(0.07f, 0.065f, 0.06f, 0.85f);
        smoke.EndColor = new Color(0.3f, 0.29f, 0.29f, 0f);
        smoke.Blend = ParticleBlend.Alpha;
        return o;
    }

    /// <summary>Name of the smoke from a damaged car's bonnet.</summary>
    public const string ENGINE_SMOKE = "Engine Smoke";

    /// <summary>Names of the explosion's parts that <see cref="Blast"/> sets up when it goes off.</summary>
    public const string DEBRIS_SPARKS = "Explosion Debris";
    public const string DEBRIS_CHUNKS = "Explosion Chunks";
    public const string WRECK_SMOKE = "Wreck Smoke";

    /// <summary>
    /// An explosion; plays once: a white flash and a burst of light, a fireball that swells and darkens (a
    /// solid core that reads by day under a glow that lights the night), a dark cloud rolling up, burning sparks
    /// and dark pieces of the car thrown out that fall and land, a shock through the physics world and
    /// the wreck's smoke after it (see <see cref="Blast"/>).
    /// </summary>
    public static SceneObject Explosion(SceneObject parent)
    {
        var o = new SceneObject("Explosion", parent);
        var ball = o.AddComponent<ParticleSystem>();
        ball.MaxParticles = 32;
        ball.Looping = false;
        ball.Duration = 0.15f;
        ball.EmissionRate = 60f;
        ball.Burst = 24;
        ball.LifetimeMin = 0.6f;
        ball.LifetimeMax = 1.1f;
        ball.SpeedMin = 3f;
        ball.SpeedMax = 8f;
        ball.SizeMin = 2.4f;
        ball.SizeMax = 3.6f;
        ball.SizeOverLife = 2.2f;
        // Up and out from the car's floor: little of it is lost in the road or the body.
        ball.ConeAngle = 75f;
        ball.EmitRadius = 1.4f;
        ball.Drag = 3f;
        ball.Acceleration = new Vector3(0f, 3f, 0f);
        ball.StartColor = new Color(1f, 0.85f, 0.45f, 0.9f);
        ball.EndColor = new Color(0.85f, 0.2f, 0.03f, 0f);
        ball.Blend = ParticleBlend.Additive;
        o.AddComponent<Blast>();

        var flash = new SceneObject("Explosion Flash", o).AddComponent<ParticleSystem>();
        flash.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        flash.MaxParticles = 3;
        flash.UseBurst(3);
        flash.LifetimeMin = 0.14f;
        flash.LifetimeMax = 0.22f;
        flash.SpeedMin = 0f;
        flash.SpeedMax = 0.5f;
        flash.SizeMin = 7f;
        flash.SizeMax = 9f;
        flash.SizeOverLife = 1.5f;
        flash.StartColor = new Color(1f, 0.97f, 0.85f, 1f);
        flash.EndColor = new Color(1f, 0.7f, 0.3f, 0f);
        flash.Blend = ParticleBlend.Additive;
        var light = new SceneObject("Explosion Light", flash.Owner).AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.72f, 0.4f);
        light.Shadows = false;

        // Blended over the scene, not added to it: the fireball's body stays solid against a bright sky.
        var core = new SceneObject("Explosion Fireball", o).AddComponent<ParticleSystem>();
        core.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        core.MaxParticles = 28;
        core.Looping = false;
        core.Duration = 0.2f;
        core.EmissionRate = 40f;
        core.Burst = 20;
        core.LifetimeMin = 0.8f;
        core.LifetimeMax = 1.5f;
        core.SpeedMin = 3f;
        core.SpeedMax = 7f;
        core.SizeMin = 2.6f;
        core.SizeMax = 3.8f;
        core.SizeOverLife = 2f;
        core.ConeAngle = 110f;
        core.EmitRadius = 1.3f;
        core.Drag = 2.6f;
        core.Acceleration = new Vector3(0f, 3.5f, 0f);
        core.StartColor = new Color(1f, 0.8f, 0.35f, 1f);
        core.EndColor = new Color(0.22f, 0.06f, 0.02f, 0f);
        core.Blend = ParticleBlend.Alpha;

        var cloud = new SceneObject("Explosion Smoke", o).AddComponent<ParticleSystem>();
        cloud.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        cloud.MaxParticles = 30;
        cloud.Looping = false;
        cloud.Duration = 0.5f;
        cloud.EmissionRate = 16f;
        cloud.Burst = 18;
        cloud.LifetimeMin = 2.5f;
        cloud.LifetimeMax = 4.5f;
        cloud.SpeedMin = 1.5f;
        cloud.SpeedMax = 4f;
        cloud.SizeMin = 2f;
        cloud.SizeMax = 3.2f;
        cloud.SizeOverLife = 2.8f;
        cloud.ConeAngle = 60f;
        cloud.Drag = 1.2f;
        cloud.Acceleration = new Vector3(0.5f, 1.4f, 0.2f);
        cloud.StartColor = new Color(0.1f, 0.09f, 0.08f, 0.85f);
        cloud.EndColor = new Color(0.28f, 0.27f, 0.27f, 0f);
        cloud.Blend = ParticleBlend.Alpha;

        var sparks = new SceneObject(DEBRIS_SPARKS, o).AddComponent<ParticleSystem>();
        sparks.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sparks.MaxParticles = 40;
        sparks.UseBurst(36);
        sparks.LifetimeMin = 0.8f;
        sparks.LifetimeMax = 1.6f;
        sparks.SpeedMin = 8f;
        sparks.SpeedMax = 18f;
        sparks.SizeMin = 0.08f;
        sparks.SizeMax = 0.18f;
        sparks.ConeAngle = 80f;
        sparks.Acceleration = new Vector3(0f, -12f, 0f);
        sparks.StartColor = new Color(1f, 0.8f, 0.4f, 1f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.Blend = ParticleBlend.Additive;

        // Pieces of the car: dark, tumbling out and falling back to lie on the road a moment.
        var chunks = new SceneObject(DEBRIS_CHUNKS, o).AddComponent<ParticleSystem>();
        chunks.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        chunks.MaxParticles = 28;
        chunks.UseBurst(24);
        chunks.LifetimeMin = 2f;
        chunks.LifetimeMax = 3.2f;
        chunks.SpeedMin = 5f;
        chunks.SpeedMax = 13f;
        chunks.SizeMin = 0.25f;
        chunks.SizeMax = 0.5f;
        chunks.ConeAngle = 70f;
        chunks.Drag = 0.3f;
        chunks.Acceleration = new Vector3(0f, -13f, 0f);
        chunks.StartColor = new Color(0.13f, 0.11f, 0.1f, 1f);
        chunks.EndColor = new Color(0.08f, 0.07f, 0.07f, 0f);
        chunks.Blend = ParticleBlend.Alpha;

        var wreck = new SceneObject(WRECK_SMOKE, o).AddComponent<ParticleSystem>();
        wreck.Transform.LocalPosition = new Vector3(0f, 1f, -0.6f);
        wreck.MaxParticles = 48;
        wreck.Looping = false;
        wreck.Duration = Blast.WRECK_SMOKE_SECONDS;
        wreck.EmissionRate = 9f;
        wreck.LifetimeMin = 4f;
        wreck.LifetimeMax = 6f;
        wreck.SpeedMin = 0.8f;
        wreck.SpeedMax = 1.6f;
        wreck.SizeMin = 1.2f;
        wreck.SizeMax = 1.8f;
        wreck.SizeOverLife = 4.5f;
        wreck.ConeAngle = 12f;
        wreck.EmitRadius = 0.6f;
        wreck.Acceleration = new Vector3(0.45f, 0.5f, 0.15f);
        wreck.Drag = 0.3f;
        wreck.StartColor = new Color(0.09f, 0.085f, 0.08f, 0.85f);
        wreck.EndColor = new Color(0.4f, 0.4f, 0.41f, 0f);
        wreck.Blend = ParticleBlend.Alpha;
        return o;
    }

    /// <summary>The charred paint of a car that has burnt out.</summary>
    public static Material Burnt() => new("Burnt Car", Shaders.LIT, new Color(0.07f, 0.065f, 0.06f))
    {
        UseVertexColors = false,
        Smoothness = 0.05f,
    };
}
