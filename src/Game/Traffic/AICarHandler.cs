using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Traffic;

/// <summary>
/// The component on every traffic car: health and the damage it shows (smoke, fire, explosion, burnt
/// paint), hazard lights, and what a hit does under the traffic's policy: nothing, a wreck moved by
/// physics, or a car that leaves its lane and later drives back by itself (the driving half of this class).
/// </summary>
public sealed partial class AICarHandler : Component, IBlastTarget
{
    public const string UNKNOWN_POLICY_ERROR = "This TrafficLaneManager action when hit does is not setup on how to handle a collision!";
    public const string RESTORE_PLAYER_VELOCITY_NOTICE = "Developer notice! Call RestorePlayerVelocity in your vehicle script here!";

    /// <summary>Hits closer together than this (seconds) count once.</summary>
    public const float MIN_SECONDS_BETWEEN_IMPACTS = 0.1f;
    /// <summary>Health at or below which the car smokes.</summary>
    public const float SMOKE_HEALTH = 0.75f;
    /// <summary>Health at or below which the body shows its knocks: darker, duller paint.</summary>
    public const float DENTED_HEALTH = 0.5f;
    // How much of its colour and its shine the paint of a battered car keeps.
    private const float DENTED_COLOUR = 0.6f;
    private const float DENTED_SHINE = 0.3f;
    /// <summary>Health at or below which it burns.</summary>
    public const float FIRE_HEALTH = 0f;
    /// <summary>Health at or below which it explodes.</summary>
    public const float EXPLOSION_HEALTH = -0.5f;
    /// <summary>A burning car loses health at one part in this many per second: it explodes ten seconds after reaching 0.</summary>
    public const float BURN_DIVISOR = 20f;
    /// <summary>Contact speeds (m/s) for sparks and for the big hit sound.</summary>
    public const float SPARK_SPEED = 10f;
    public const float BIG_HIT_SPEED = 30f;
    public const float BIG_HIT_VOLUME_DIVISOR = 40f;
    public const float BIG_HIT_MAX_VOLUME = 2f;
    public const float SMALL_HIT_VOLUME_DIVISOR = 15f;
    public const float MIN_HIT_VOLUME = 0.3f;
    public const float MIN_HIT_PITCH = 0.9f;
    public const float MAX_HIT_PITCH = 1.1f;
    /// <summary>Health lost per m/s of a hit by the player's car (and per point of damage).</summary>
    public const float DAMAGE_DIVISOR = 100f;
    /// <summary>Weapon damage is worth this many times a point of damage.</summary>
    public const float WEAPON_DAMAGE_FACTOR = 5f;
    /// <summary>Seconds per blink phase of the hazard lights.</summary>
    public const float HAZARD_BLINK_SECONDS = 1f;
    /// <summary>Seconds a car knocked off its lane waits before it plans its way back.</summary>
    public const float REJOIN_DELAY_SECONDS = 2f;
    /// <summary>Smoke particles a second per unit of damage (the emission rate is (1 - health) times this).</summary>
    public const float SMOKE_RATE_PER_DAMAGE = 2f;
    /// <summary>Fire particles a second per unit of damage.</summary>
    public const float FIRE_RATE_PER_DAMAGE = 5f;

    /// <summary>Where smoke rises from (the bonnet) and where the fire burns, in the car's frame (forward is -Z).</summary>
    public static readonly Vector3 SmokeLocalPosition = new(0f, 0.9f, -1.7f);
    public static readonly Vector3 FireLocalPosition = new(0f, 0.85f, -1.6f);

    /// <summary>Local position that hides a part far below the car.</summary>
    public static readonly Vector3 HiddenLocalPosition = new(0f, -10000f, 0f);

    private static readonly Color SmokeWhite = new(0.92f, 0.92f, 0.92f, 0.55f);
    private static readonly Color SmokeGrey = new(0.16f, 0.16f, 0.17f, 0.75f);

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? SelfRigidbody { get; private set; }

    /// <summary>The car's traffic record.</summary>
    public VehicleTrafficData? SelfVehicleData { get; private set; }

    /// <summary>The hazard lights are switched on.</summary>
    public bool IsHazardsActive;
    public Transform? HazardsActiveTransform;
    public Transform? HazardsDisabledTrasform;
    /// <summary>Blink phase.</summary>
    public bool HazardsCurrentlyActive;
    /// <summary>Local position at which the visible hazard part is shown.</summary>
    public Vector3 HazardsActivePos;
    /// <summary>Local position that hides a hazard part.</summary>
    public Vector3 HazardsDisabledPos = HiddenLocalPosition;
    public float TimeSinceHazardsChanged;
    /// <summary>Seconds since the last handled hit.</summary>
    public float TimeSinceLastImpact;
    public bool CacheIsWheelColliderActive = true;
    /// <summary>1 is intact; smoke at 0.75 or less, fire at 0 or less, explosion at -0.5 or less.</summary>
    public float VehicleHealth = 1f;
    /// <summary>The car has exploded and no longer reacts to anything (the component itself lives on; see <see cref="Component.IsDestroyed"/>).</summary>
    public new bool IsDestroyed;
    /// <summary>Fire sound (optional).</summary>
    public AudioSource? BurningAudioSource;
    public ParticleSystem? SmokeParticles;
    public ParticleSystem? FireParticles;
    public SceneObject? Explosion;
    /// <summary>The body's renderer (optional).</summary>
    public MeshRenderer? VehicleBodyRenderer;
    /// <summary>The body's materials, kept to restore them after a burn-out.</summary>
    public List<Material>? VehicleBodyMaterials;
    private Material? _dentedPaint;

    /// <summary>The driving set-up of this model.</summary>
    public AICarVehicleConfig Config = new();

    private SceneObject? _smokeObject;
    private SceneObject? _fireObject;

    /// <summary>The time step of the lane update now running.</summary>
    private float Step => TrafficLaneManager.Instance is { CurrentTimeStep: > 0f } manager ? manager.CurrentTimeStep : Time.DeltaTime;

    protected override void OnCloned(Component source)
    {
        // The driving records are per car; the copy's wheel colliders are its own, in the template's order.
        var template = ((AICarHandler)source).Config;
        var wheels = Owner.GetComponentsInChildren<WheelCollider>(true);
        int front = Math.Min(template.FrontWheels.Count, wheels.Count);
        Config = template.CopyWith(wheels.Take(front).ToList(), wheels.Skip(front).Take(template.RearWheels.Count).ToList());
        PathData = new AICarVehicleData();
        Inputs = new AICarInputs();
        RaycastHitDistance = [];
        VehicleBodyMaterials = null;
        _dentedPaint = null;
        _smokeObject = _fireObject = null;
        SmokeParticles = FireParticles = null;
        Explosion = null;
    }

    /// <summary>Takes the car's rigid body and record and the two hazard parts from the spawner.</summary>
    public void Setup(Rigidbody? NewRigidbody, VehicleTrafficData NewVehicleData, Transform? NewHazardsOffTransform, Transform? NewHazardsOnTransform)
    {
        SelfRigidbody = NewRigidbody;
        SelfVehicleData = NewVehicleData;
        HazardsActiveTransform = NewHazardsOnTransform;
        HazardsDisabledTrasform = NewHazardsOffTransform;
        HazardsActivePos = NewHazardsOffTransform?.LocalPosition ?? Vector3.Zero;
        TimeSinceLastImpact = 0f;
        Config.FrontWheelsInitalRotations.Clear();
        foreach (var w in Config.FrontWheels)
            Config.FrontWheelsInitalRotations.Add(w.Transform.LocalEulerAngles);
        Config.RearWheelsInitialRotations.Clear();
        foreach (var w in Config.RearWheels)
            Config.RearWheelsInitialRotations.Add(w.Transform.LocalEulerAngles);
        if (SelfRigidbody is not null)
            SelfRigidbody.CenterOfMass += Config.CenterOfMass;
        if (VehicleBodyRenderer?.Material is { } material)
            VehicleBodyMaterials = [material];
        SetHazardsActive(false);
        UpdateVehicleStatus();
    }

    /// <summary>The per-update step the lane logic runs for cars of levels 0 to 2.</summary>
    public void TrafficAIUpdate()
    {
        if (IsDestroyed)
        {
            FullStop();
            return;
        }
        float dt = Step;
        TimeSinceLastImpact += dt;
        UpdateHazards();
        if (VehicleHealth <= FIRE_HEALTH)
        {
            VehicleHealth -= dt / BURN_DIVISOR;
            UpdateVehicleStatus();
            if (IsDestroyed)
                return;
        }
        var manager = TrafficLaneManager.Instance;
        if (manager?.TrafficActionWhenHit == TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin && SelfVehicleData is { IsOnRoad: false })
        {
            // A burning car does not drive any more: it stands as a wreck until it explodes.
            if (VehicleHealth <= FIRE_HEALTH)
            {
                FullStop();
                return;
            }
            UpdateAIInputs();
            UpdateVehicle();
            UpdateRaycasts();
        }
    }

    /// <summary>Puts the car back in order when the lane logic takes it back onto its lane: paint, health, lights, no effects.</summary>
    public void ResetVehicle()
    {
        if (VehicleBodyMaterials is { Count: > 0 } materials && VehicleBodyRenderer is not null)
            VehicleBodyRenderer.Material = materials[0];
        VehicleHealth = 1f;
        IsDestroyed = false;
        SetHazardsActive(false);
        BurningAudioSource?.Stop();
        DestroyEffect(ref _smokeObject);
        DestroyEffect(ref _fireObject);
        SmokeParticles = null;
        FireParticles = null;
        if (Explosion is not null)
        {
            var explosion = Explosion;
            DestroyEffect(ref explosion);
            Explosion = null;
        }
        PathData.HasPathGenerated = false;
        PathData.HasReachedDestination = false;
        PathData.Path = null;
        ResetDriving();
        _planning?.Stop();
        _planning = null;
        _rejoinDelay?.Stop();
        _rejoinDelay = null;
    }

    /// <summary>Switches every wheel collider on or off (nothing when already so).</summary>
    public void SetWheelCollidersActive(bool WantActive)
    {
        if (CacheIsWheelColliderActive == WantActive)
            return;
        CacheIsWheelColliderActive = WantActive;
        foreach (var w in Config.FrontWheels.Concat(Config.RearWheels))
        {
            w.Enabled = WantActive;
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.SteerAngle = 0f;
            // Back on its lane the wheel hangs where it rests, not where the last bump left it.
            if (!WantActive && w.Visual is { } visual)
                visual.LocalPosition = new Vector3(0f, -w.SuspensionDistance * 0.5f, 0f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The road under a car is no hit, however fast it rolls over it or lands on it.
        if (collision.IsFloor || collision.Other.Layer is GameLayers.ROAD or GameLayers.GROUND)
            return;
        var contact = collision.Contacts.Length > 0 ? collision.Contacts[0].Point : collision.Other.Transform.Position;
        HandleContact(collision.Other.Layer, collision.RelativeVelocity.Length(), contact, hasContact: true);
    }

    /// <summary>
    /// A hit: sparks and a sound by its speed, damage when the player's car (a layer of the manager's
    /// player mask) hit it, and the policy's reaction. Hits within 0.1 s of the last one are ignored.
    /// </summary>
    public void HandleContact(int otherLayer, float relativeSpeed, Vector3 contactPoint, bool hasContact = true)
    {
        if (IsDestroyed || TimeSinceLastImpact < MIN_SECONDS_BETWEEN_IMPACTS)
            return;
        TimeSinceLastImpact = 0f;
        var manager = TrafficLaneManager.Instance;
        bool byPlayer = false;
        if (hasContact && manager is not null)
        {
            float v = relativeSpeed;
            if (v >= SPARK_SPEED)
                manager.ActivateSparkAt(contactPoint);
            if (manager.HitSource is { } source)
            {
                if (v >= BIG_HIT_SPEED && manager.BigHitSound is not null)
                {
                    source.Volume = Math.Clamp(v / BIG_HIT_VOLUME_DIVISOR, MIN_HIT_VOLUME, BIG_HIT_MAX_VOLUME);
                    source.PlayOneShot(manager.BigHitSound);
                }
                else if (v < BIG_HIT_SPEED && manager.SmallHitSound is not null)
                {
                    source.Volume = Math.Clamp(v / SMALL_HIT_VOLUME_DIVISOR, MIN_HIT_VOLUME, 1f);
                    source.PlayOneShot(manager.SmallHitSound);
                }
                source.Pitch = Between(MIN_HIT_PITCH, MAX_HIT_PITCH);
                source.Transform.Position = contactPoint;
            }
            if ((manager.PlayerLayer & (1 << otherLayer)) != 0)
            {
                VehicleHealth -= v / DAMAGE_DIVISOR;
                UpdateVehicleStatus();
                byPlayer = true;
            }
        }
        if (SelfVehicleData is { IsOnRoad: true })
            DetachVehicleFromRails();
        if (byPlayer)
            RestorePlayerVelocity();
    }

    /// <summary>Takes the car off its lane as the traffic's hit policy says (nothing on a destroyed car).</summary>
    public void DetachVehicleFromRails()
    {
        if (IsDestroyed || SelfVehicleData is null)
            return;
        var manager = TrafficLaneManager.Instance;
        var policy = manager?.TrafficActionWhenHit ?? TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions;
        switch (policy)
        {
            case TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions:
                break;
            case TrafficLaneManager.ActionWhenHit.StopBecomePhysical:
                SetWheelCollidersActive(true);
                SelfVehicleData.IsOnRoad = false;
                SetHazardsActive(true);
                MakePhysical(interpolate: false);
                break;
            case TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin:
                SetWheelCollidersActive(true);
                SelfVehicleData.IsOnRoad = false;
                MakePhysical(interpolate: SelfRigidbody?.Interpolate ?? false);
                PathData.HasReachedDestination = false;
                ResetDriving();
                _planning?.Stop();
                _planning = null;
                _rejoinDelay?.Stop();
                _rejoinDelay = StartRoutine(InitialRejoinPathDelay());
                break;
            default:
                Runtime.Log.Error(UNKNOWN_POLICY_ERROR);
                break;
        }
    }

    /// <summary>A nearby explosion's shock takes the car off its lane (as the hit policy says), so the push moves it.</summary>
    public void OnBlast(Vector3 impulse)
    {
        if (!IsDestroyed && SelfVehicleData is { IsOnRoad: true } && impulse.LengthSquared() > 0f)
            DetachVehicleFromRails();
    }

    /// <summary>Lowers health by <paramref name="DamageAmount"/> / 100.</summary>
    public void DamageVehicle(float DamageAmount)
    {
        VehicleHealth -= DamageAmount / DAMAGE_DIVISOR;
        UpdateVehicleStatus();
    }

    /// <summary>Lowers health by five times <paramref name="Damage"/> / 100 and takes the car off its lane.</summary>
    public void OnWeaponAttack(float Damage)
    {
        if (IsDestroyed)
            return;
        VehicleHealth -= Damage * WEAPON_DAMAGE_FACTOR / DAMAGE_DIVISOR;
        UpdateVehicleStatus();
        DetachVehicleFromRails();
    }

    /// <summary>Runs the contact handling without a contact (a debugging aid).</summary>
    public void DebugBringOffRoad() => HandleContact(0, 0f, Transform.Position, hasContact: false);

    /// <summary>Gives the rigid body back the velocities recorded in the last physics step.</summary>
    public void RestoreAIVelocity()
    {
        if (SelfRigidbody is null)
            return;
        SelfRigidbody.Velocity = LastVelocity;
        SelfRigidbody.AngularVelocity = LastAngularVelocity;
    }

    /// <summary>A hook for the player's vehicle after it hit a traffic car; here it only logs.</summary>
    public void RestorePlayerVelocity() => Runtime.Log.Info(RESTORE_PLAYER_VELOCITY_NOTICE);

    /// <summary>Switches the hazard lights and shows the matching part.</summary>
    public void SetHazardsActive(bool WantActive)
    {
        IsHazardsActive = WantActive;
        ShowLitPart(WantActive);
    }

    /// <summary>Blinks the hazard lights, one second a phase.</summary>
    public void UpdateHazards()
    {
        if (IsHazardsActive)
        {
            TimeSinceHazardsChanged += Step;
            if (TimeSinceHazardsChanged >= HAZARD_BLINK_SECONDS)
            {
                TimeSinceHazardsChanged = 0f;
                HazardsCurrentlyActive = !HazardsCurrentlyActive;
                ShowLitPart(HazardsCurrentlyActive);
            }
        }
        else if (HazardsCurrentlyActive)
        {
            HazardsCurrentlyActive = false;
            ShowLitPart(false);
        }
    }

    /// <summary>Shows the damage effects the health calls for, creating each the first time it is needed.</summary>
    public void UpdateVehicleStatus()
    {
        if (IsDestroyed)
            return;
        var manager = TrafficLaneManager.Instance;
        if (VehicleHealth <= DENTED_HEALTH && VehicleBodyRenderer is { } body && VehicleBodyMaterials is [var paint, ..] && body.Material == paint)
            body.Material = _dentedPaint ??= Dented(paint);
        if (manager?.SmokeParticlesTemplate is { } smokeTemplate && VehicleHealth <= SMOKE_HEALTH)
        {
            if (SmokeParticles is null)
            {
                _smokeObject = Effect(smokeTemplate, SmokeLocalPosition);
                SmokeParticles = _smokeObject.GetComponent<ParticleSystem>();
                SmokeParticles?.Play();
            }
            if (SmokeParticles is not null)
            {
                float damage = 1f - VehicleHealth;
                SmokeParticles.EmissionRate = damage * SMOKE_RATE_PER_DAMAGE * manager.EffectRateScale;
                SmokeParticles.StartColor = Color.Lerp(SmokeWhite, SmokeGrey, Math.Clamp(damage, 0f, 1f));
            }
        }
        if (manager?.FireParticlesTemplate is { } fireTemplate && VehicleHealth <= FIRE_HEALTH)
        {
            if (FireParticles is null)
            {
                _fireObject = Effect(fireTemplate, FireLocalPosition);
                FireParticles = _fireObject.GetComponent<ParticleSystem>();
                FireParticles?.Play();
            }
            if (BurningAudioSource is { } burning)
            {
                if (!burning.IsPlaying)
                    burning.Play();
                burning.Volume = 1f - VehicleHealth;
            }
            if (FireParticles is not null)
                FireParticles.EmissionRate = (1f - VehicleHealth) * FIRE_RATE_PER_DAMAGE * manager.EffectRateScale;
        }
        if (manager?.ExplosionParticlesTemplate is { } explosionTemplate && VehicleHealth <= EXPLOSION_HEALTH)
        {
            if (Explosion is null)
            {
                Explosion = Effect(explosionTemplate, Vector3.Zero);
                Explosion.GetComponent<ParticleSystem>()?.Play();
            }
            OnVehicleDestroyed();
        }
    }

    private static Material Dented(Material paint)
    {
        var dented = paint.Clone(paint.Name + " Dented");
        var c = paint.Color;
        dented.Color = new Color(c.R * DENTED_COLOUR, c.G * DENTED_COLOUR, c.B * DENTED_COLOUR, c.A);
        dented.Smoothness = paint.Smoothness * DENTED_SHINE;
        return dented;
    }

    /// <summary>The car has exploded: it reacts to nothing more and its body is burnt.</summary>
    public void OnVehicleDestroyed()
    {
        IsDestroyed = true;
        if (VehicleBodyRenderer is not null && VehicleBodyMaterials is { Count: > 0 } && TrafficLaneManager.Instance?.BurntMaterial is { } burnt)
            VehicleBodyRenderer.Material = burnt;
        FullStop();
    }

    private void MakePhysical(bool interpolate)
    {
        if (SelfRigidbody is not { } body)
            return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.DetectCollisions = true;
        body.Interpolate = interpolate;
        // A car carried by its lane has no velocity of its own: it leaves the lane at the speed it drove along it.
        if (SelfVehicleData is { } data)
        {
            body.Velocity = Transform.Forward * (data.Speed * TrafficLaneManager.LANE_SPEED_METRES);
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private void FullStop()
    {
        var i = Inputs;
        i.InputAcceleration = 0f;
        i.InputBrake = 1f;
        i.InputHorizontal = 0f;
        i.InputVertical = 0f;
        i.InputNitro = 0f;
        i.IsHandbrakeActive = true;
        i.WantedRPM = 0f;
        i.Speed = 0f;
        i.SpeedPercent = 0f;
    }

    private void ShowLitPart(bool lit)
    {
        if (HazardsActiveTransform is not null)
            HazardsActiveTransform.LocalPosition = lit ? HazardsActivePos : HazardsDisabledPos;
        if (HazardsDisabledTrasform is not null)
            HazardsDisabledTrasform.LocalPosition = lit ? HazardsDisabledPos : HazardsActivePos;
    }

    private SceneObject Effect(SceneObject template, Vector3 localPosition)
    {
        var effect = Cloning.Instantiate(template, Owner);
        effect.Transform.LocalPosition = localPosition;
        effect.Transform.LocalRotation = Quaternion.Identity;
        effect.Transform.LocalScale = Vector3.One;
        effect.SetActive(true);
        return effect;
    }

    private static void DestroyEffect(ref SceneObject? effect)
    {
        if (effect is { IsDestroyed: false })
            effect.Destroy();
        effect = null;
    }

    private float Between(float a, float b) => a + (b - a) * (float)Runtime.Random.NextDouble();
}
