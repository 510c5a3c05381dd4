using PatrolCity.Engine.Core;
using PatrolCity.Progression;

namespace PatrolCity.Scenes;

/// <summary>Makes the police car templates of the catalogue, kept inactive under the app root.</summary>
public static class PoliceCarTemplates
{
    public static Car[] Build(SceneObject parent)
    {
        var holder = new SceneObject("Police Car Templates", parent);
        holder.SetActive(false);
        var cars = new Car[PoliceCarCatalogue.Cars.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var spec = PoliceCarCatalogue.Cars[i];
            var o = new SceneObject(spec.Name, holder) { Tag = "Player" };
            cars[i] = o.AddComponent<Car>().Configure(spec.Name, spec.Price, spec.Acceleration, spec.Speed, spec.Handling);
        }
        return cars;
    }
}
