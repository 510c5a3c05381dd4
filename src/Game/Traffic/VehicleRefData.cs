using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Traffic;

/// <summary>The parts of a traffic car template the spawner reads.</summary>
public sealed class VehicleRefData : Component
{
    /// <summary>Visual wheels.</summary>
    public List<Transform> Wheels = [];

    /// <summary>Horn.</summary>
    public AudioSource? HornAudio;

    /// <summary>Not read.</summary>
    public SceneObject? ColliderObj;

    /// <summary>The car's component.</summary>
    public AICarHandler? CarHandlerScript;

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? Rigidbody;

    /// <summary>The body part shown while the hazard lights are off.</summary>
    public Transform? HazardLightsOff;

    /// <summary>The body part shown while they are on.</summary>
    public Transform? HazardLightsOn;
}
