/*
 * Builds one drivable player car per catalogue entry: the entry's style picks the model and the
 * driving feel, and its name, price and figures configure the Car component. The array keeps the
 * catalogue's order, so a car's index is also its catalogue index.
 */
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Progression;

namespace PatrolCity.Scenes;

/// <summary>Makes the police car templates of the catalogue, kept inactive under the app root.</summary>
public static class PoliceCarTemplates
{

    /// <summary>Body colours of the catalogue's cars, under the white police panels.</summary>
    private static readonly Color[] Paints =
    [
        new(0.06f, 0.09f, 0.2f),
        new(0.05f, 0.05f, 0.06f),
        new(0.08f, 0.14f, 0.32f),
        new(0.04f, 0.04f, 0.05f),
        new(0.1f, 0.18f, 0.42f),
        new(0.03f, 0.04f, 0.08f),
    ];

    public static Car[] Build(SceneObject parent)
    {
        var holder = new SceneObject("Police Car Templates", parent);
        // Switched off before any car is added, so each car is created under an inactive parent.
        holder.SetActive(false);
        var cars = new Car[PoliceCarCatalogue.Cars.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var spec = PoliceCarCatalogue.Cars[i];
            var o = new SceneObject($"Police Car {i}", holder) { Tag = GameTags.PLAYER };
            var style = CarStyles.Police[spec.Style];
            // The paints repeat when the catalogue is longer than the palette: with six colours,
            // car 6 gets colour 0 again.
            var model = CarModels.Build(style, CarLivery.Police, Paints[i % Paints.Length]);
            VehicleAssembly.MakeDrivable(o, model, VehicleAssembly.FeelOf(style), GameLayers.PLAYER);
            cars[i] = o.AddComponent<Car>().Configure(spec.Name, spec.Price, spec.Acceleration, spec.Speed, spec.Handling);
        }
        return cars;
    }
}
