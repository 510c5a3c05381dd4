/*
 * Install puts the component on an object that outlives scene loads, and Update then waits for a
 * live player car, counts down and acts once.
 */
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.DevTools;

/// <summary>
/// Developer shortcuts for screenshots and smoke runs: empty the tank, or put the car on a collectible,
/// a moment after the drive has begun.
/// </summary>
public sealed class DevShortcuts : Component
{
    public const float DELAY_SECONDS = 2f;

    private bool _emptyTank;
    private bool _toCollectible;
    private float _driving;
    private bool _done;

    public static void Install(Runtime runtime, bool emptyTank, bool toCollectible)
    {
        // With neither flag set, no object is made and nothing runs per frame.
        if (!emptyTank && !toCollectible)
            return;
        var o = new SceneObject(runtime, "Dev Shortcuts", null);
        o.DontDestroyOnLoad();
        var d = o.AddComponent<DevShortcuts>();
        d._emptyTank = emptyTank;
        d._toCollectible = toCollectible;
    }

    protected override void Update()
    {
        var car = PlayerVehicles.Get(Runtime);
        if (_done || car is null || car.IsDestroyed)
            return;
        // Counts only frames with a live car and is not reset between cars: 1.5 s with one and 0.5
        // s with the next reach the delay.
        _driving += Runtime.Clock.DeltaTime;
        if (_driving < DELAY_SECONDS)
            return;
        // Set before the actions, so a scene without an active collectible is not searched again.
        _done = true;
        if (_emptyTank)
            car.Fuel = 0f;
        if (_toCollectible)
        {
            // Takes the first active match in the scene's object order, not the nearest.
            foreach (var o in Runtime.Scenes.Active.Objects)
            {
                if (o.GetComponent<Bonus>() is { } bonus && o.ActiveSelf)
                {
                    car.PutToRest();
                    car.Transform.Position = bonus.Transform.Position;
                    break;
                }
            }
        }
    }
}
