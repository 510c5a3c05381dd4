using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>A looping sound of the player's car (engine note, tyre squeal), set each frame from the car's state.</summary>
public abstract class CarLoopAudio : Component
{
    private AudioSource? _source;
    private VehicleController? _car;

    public void Configure(AudioSource source, AudioClip clip)
    {
        _source = source;
        source.Clip = clip;
        source.Loop = true;
    }

    protected sealed override void Update()
    {
        _car ??= PlayerVehicles.Get(Runtime);
        if (_source is null || _car is null || _car.IsDestroyed)
            return;
        Sound(_source, _car);
    }

    /// <summary>Plays, stops and shapes <paramref name="source"/> for this frame of <paramref name="car"/>.</summary>
    protected abstract void Sound(AudioSource source, VehicleController car);
}
