/*
 * Names the pictograms that Icons.Get draws and caches; a new member also needs a case in
 * Icons.Draw.
 */
namespace PatrolCity.Content;

/// <summary>The user interface's pictograms.</summary>
public enum Icon
{
    FuelPump,
    Siren,
    Pause,
    Play,
    SteeringWheel,
    GasPedal,
    BrakePedal,
    ArrowLeft,
    ArrowRight,
    MinimapCar,
    Coin,
    Star,
    Lock,
    Garage,
    Settings,
    SoundOn,
    SoundOff,
    Camera,
}
