namespace PatrolCity.Content;

/// <summary>How a body is dressed: plain paint, or the police livery with light bar and door panels.</summary>
public enum CarLivery
{
    Civilian,
    Police,
}
