using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>Paint colours that suit the styles: the police body colours, the robber's and the president's cars, the taxi and a traffic palette.</summary>
public static class CarPaints
{
    /// <summary>Dark blue body under the white police panels.</summary>
    public static readonly Color PoliceBlue = new(0.05f, 0.09f, 0.28f);

    /// <summary>Black body under the white police panels.</summary>
    public static readonly Color PoliceBlack = new(0.05f, 0.05f, 0.06f);

    /// <summary>The robber's dark graphite sedan.</summary>
    public static readonly Color Robber = new(0.1f, 0.11f, 0.12f);

    /// <summary>The president's black limousine.</summary>
    public static readonly Color President = new(0.025f, 0.025f, 0.03f);

    /// <summary>Taxi yellow.</summary>
    public static readonly Color Taxi = new(1f, 0.78f, 0.1f);

    /// <summary>Everyday colours for traffic, for the traffic.</summary>
    public static readonly Color[] Traffic =
    [
        new(0.75f, 0.12f, 0.1f),
        new(0.12f, 0.32f, 0.7f),
        new(0.85f, 0.85f, 0.86f),
        new(0.2f, 0.2f, 0.22f),
        new(0.55f, 0.57f, 0.6f),
        new(0.15f, 0.45f, 0.25f),
        new(0.9f, 0.55f, 0.1f),
        new(0.45f, 0.12f, 0.3f),
    ];
}
