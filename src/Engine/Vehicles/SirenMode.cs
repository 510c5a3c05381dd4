namespace PatrolCity.Engine.Vehicles;

/// <summary>Whether the siren lights flash.</summary>
public enum SirenMode
{
    Off = 0,
    On = 1,
}
