using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Drive;

/// <summary>
/// What a player sees and hears as a collectible is taken: a gold flash that swells and fades where the star
/// was, a burst of sparks, and the pick-up chime. Gone by itself once the sparks have fallen.
/// </summary>
public sealed class BonusFlash : Component
{
    /// <summary>Seconds the flash takes to swell and fade.</summary>
    public const float FLASH_SECONDS = 0.7f;
    /// <summary>Seconds until the last spark has gone and the effect removes itself.</summary>
    public const float LIFE_SECONDS = 1.1f;
    private const float START_SIZE = 2f;
    private const float END_SIZE = 11f;
    private const float PEAK_BRIGHTNESS = 1.6f;
    private const int SPARKS = 36;

    private Material? _material;
    private SceneObject? _glow;
    private float _age;

    /// <summary>0..1 of the flash's swelling; 1 once it has faded.</summary>
    public float Progress => Math.Clamp(_age / FLASH_SECONDS, 0f, 1f);

    /// <summary>Plays the effect at <paramref name="at"/> on <paramref name="layer"/>.</summary>
    public static BonusFlash Spawn(Runtime runtime, Vector3 at, int layer)
    {
        var o = new SceneObject(runtime, "Collectible Flash", null) { Layer = layer };
        o.Transform.Position = at;
        var flash = o.AddComponent<BonusFlash>();

        var glow = new SceneObject(runtime, "Flash Glow", o) { Layer = layer };
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = runtime.Assets.Get("Collectible Flash", () => Billboard.Quad("Collectible Flash", 1f));
        flash._material = CollectibleModel.Additive("Collectible Flash", CollectibleModel.Light * PEAK_BRIGHTNESS,
            runtime.Assets.Get("Collectible Flash Glow", CollectibleModel.GlowTexture));
        r.Material = flash._material;
        r.CastShadows = false;
        glow.AddComponent<Billboard>();
        glow.Transform.LocalScale = new Vector3(START_SIZE);
        flash._glow = glow;

        var sparks = o.AddComponent<ParticleSystem>();
        sparks.MaxParticles = SPARKS;
        sparks.UseBurst(SPARKS);
        sparks.LifetimeMin = 0.5f;
        sparks.LifetimeMax = 0.9f;
        sparks.SpeedMin = 3f;
        sparks.SpeedMax = 7f;
        sparks.SizeMin = 0.12f;
        sparks.SizeMax = 0.22f;
        sparks.SizeOverLife = 0.3f;
        sparks.ConeAngle = 180f;
        sparks.Acceleration = new Vector3(0f, -7f, 0f);
        sparks.Drag = 1.2f;
        sparks.StartColor = new Color(1f, 0.92f, 0.55f, 1f);
        sparks.EndColor = new Color(1f, 0.6f, 0.15f, 0f);
        sparks.Blend = ParticleBlend.Additive;
        sparks.Play();

        o.AddComponent<AudioSource>().PlayOneShot(Sounds.Pickup);
        return flash;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = Progress;
        if (_glow is not null)
            _glow.Transform.LocalScale = new Vector3(START_SIZE + (END_SIZE - START_SIZE) * (1f - (1f - t) * (1f - t)));
        if (_material is not null)
            _material.Color = CollectibleModel.Light * (PEAK_BRIGHTNESS * (1f - t) * (1f - t));
        if (_age >= LIFE_SECONDS)
            Owner.Destroy();
    }
}
