/*
 * Supplies the fixed dimensions from which cars are built, one CarSpec per CarStyle, held in a
 * static table that is filled once when the class is first used. CarModels.Build looks a style up
 * through For and places the wheels and reports the physics measures from the result. The entries
 * are shared instances, not copies, and Build reads them without taking its lock, which works
 * because nothing here changes the table after it is filled. A new style needs its own entry, as
 * the compiler does not check that the enum and the table agree.
 */
namespace PatrolCity.Content;

/// <summary>The measures of every style.</summary>
internal static class CarSpecs
{
    /// <summary>
    /// Rules the entries keep: TopProfile starts at 0, ends at Length and rises strictly in
    /// distance, because TopAt takes the first segment whose end reaches z; for Sedan, z = 1.7 lies
    /// halfway from 1.6 to 1.8 and gives 0.95. ZWindscreen, ZRoofFront, ZRoofRear and ZRearWindow
    /// increase in that order, and Track plus WheelWidth never exceeds Width, so tyres stay within
    /// the body (Sports: 1.64 + 0.28 = 1.92). Values left out fall back to the CarSpec defaults,
    /// such as four doors. Repeating a style here would silently replace the earlier entry, since
    /// the indexer form overwrites.
    /// </summary>
    private static readonly Dictionary<CarStyle, CarSpec> All = new()
    {
        [CarStyle.Sedan] = new CarSpec
        {
            Length = 4.9f, Width = 1.86f, Wheelbase = 2.85f, FrontOverhang = 0.95f,
            WheelRadius = 0.34f, WheelWidth = 0.24f, Track = 1.58f, Sill = 0.27f, NoseBottom = 0.3f, TailBottom = 0.34f,
            TopProfile = [new(0, 0.64f), new(0.1f, 0.77f), new(0.35f, 0.84f), new(1.6f, 0.93f), new(1.8f, 0.97f), new(4.05f, 0.99f), new(4.72f, 0.98f), new(4.86f, 0.92f), new(4.9f, 0.8f)],
            ZWindscreen = 1.8f, ZRoofFront = 2.55f, ZRoofRear = 3.55f, ZRearWindow = 4.05f, RoofHeight = 1.47f, RoofWidth = 0.78f,
        },
        [CarStyle.Suv] = new CarSpec
        {
            Length = 4.95f, Width = 1.96f, Wheelbase = 2.95f, FrontOverhang = 0.9f,
            WheelRadius = 0.4f, WheelWidth = 0.27f, Track = 1.66f, Sill = 0.4f, NoseBottom = 0.42f, TailBottom = 0.47f,
            TopProfile = [new(0, 0.82f), new(0.1f, 0.94f), new(0.35f, 1.03f), new(1.25f, 1.08f), new(1.45f, 1.12f), new(4.9f, 1.14f), new(4.95f, 1.08f)],
            ZWindscreen = 1.45f, ZRoofFront = 2.15f, ZRoofRear = 4.72f, ZRearWindow = 4.9f, RoofHeight = 1.84f, RoofWidth = 0.86f,
            SideWindows = 3, TailTaper = 0.95f, RimSpokes = 6, Features = CarFeatures.PushBar,
        },
        [CarStyle.Coupe] = new CarSpec
        {
            Length = 4.55f, Width = 1.84f, Wheelbase = 2.7f, FrontOverhang = 0.9f,
            WheelRadius = 0.34f, WheelWidth = 0.245f, Track = 1.58f, Sill = 0.24f, NoseBottom = 0.26f, TailBottom = 0.32f,
            TopProfile = [new(0, 0.6f), new(0.1f, 0.72f), new(0.3f, 0.78f), new(1.55f, 0.88f), new(1.75f, 0.92f), new(4.05f, 0.95f), new(4.45f, 0.93f), new(4.55f, 0.78f)],
            ZWindscreen = 1.75f, ZRoofFront = 2.5f, ZRoofRear = 3.2f, ZRearWindow = 4.05f, RoofHeight = 1.34f, RoofWidth = 0.76f,
            SideWindows = 1, Doors = 2, Features = CarFeatures.LipSpoiler,
        },
        [CarStyle.Muscle] = new CarSpec
        {
            Length = 4.85f, Width = 1.92f, Wheelbase = 2.8f, FrontOverhang = 0.95f,
            WheelRadius = 0.35f, WheelWidth = 0.28f, Track = 1.62f, Sill = 0.26f, NoseBottom = 0.3f, TailBottom = 0.34f,
            TopProfile = [new(0, 0.74f), new(0.06f, 0.84f), new(0.3f, 0.87f), new(1.85f, 0.92f), new(2.05f, 0.95f), new(3.85f, 0.97f), new(4.77f, 0.96f), new(4.85f, 0.84f)],
            ZWindscreen = 2.05f, ZRoofFront = 2.75f, ZRoofRear = 3.35f, ZRearWindow = 3.85f, RoofHeight = 1.36f, RoofWidth = 0.74f,
            SideWindows = 1, Doors = 2, NoseTaper = 0.94f, TailTaper = 0.95f,
            Features = CarFeatures.BonnetScoop | CarFeatures.LipSpoiler | CarFeatures.RacingStripes,
        },
        [CarStyle.Sports] = new CarSpec
        {
            Length = 4.45f, Width = 1.92f, Wheelbase = 2.55f, FrontOverhang = 0.95f,
            WheelRadius = 0.33f, WheelWidth = 0.28f, Track = 1.64f, Sill = 0.18f, NoseBottom = 0.2f, TailBottom = 0.28f,
            TopProfile = [new(0, 0.48f), new(0.1f, 0.6f), new(0.45f, 0.71f), new(1.5f, 0.82f), new(1.65f, 0.83f), new(3.75f, 0.88f), new(4.37f, 0.88f), new(4.45f, 0.74f)],
            ZWindscreen = 1.65f, ZRoofFront = 2.45f, ZRoofRear = 3.0f, ZRearWindow = 3.75f, RoofHeight = 1.24f, RoofWidth = 0.7f,
            SideWindows = 1, Doors = 2, NoseTaper = 0.8f, RimSpokes = 10, Features = CarFeatures.Wing,
        },
        [CarStyle.Supercar] = new CarSpec
        {
            Length = 4.6f, Width = 2.02f, Wheelbase = 2.7f, FrontOverhang = 1.0f,
            WheelRadius = 0.33f, WheelWidth = 0.3f, Track = 1.72f, Sill = 0.14f, NoseBottom = 0.14f, TailBottom = 0.26f,
            TopProfile = [new(0, 0.4f), new(0.1f, 0.52f), new(0.55f, 0.66f), new(1.3f, 0.75f), new(1.4f, 0.77f), new(3.9f, 0.9f), new(4.5f, 0.9f), new(4.6f, 0.78f)],
            ZWindscreen = 1.4f, ZRoofFront = 2.2f, ZRoofRear = 2.7f, ZRearWindow = 3.9f, RoofHeight = 1.12f, RoofWidth = 0.62f,
            SideWindows = 1, Doors = 2, NoseTaper = 0.72f, TailTaper = 0.94f, Features = CarFeatures.BigWing,
        },
        [CarStyle.Hatchback] = new CarSpec
        {
            Length = 3.95f, Width = 1.75f, Wheelbase = 2.5f, FrontOverhang = 0.8f,
            WheelRadius = 0.31f, WheelWidth = 0.21f, Track = 1.5f, Sill = 0.24f, NoseBottom = 0.28f, TailBottom = 0.32f,
            TopProfile = [new(0, 0.62f), new(0.1f, 0.75f), new(0.3f, 0.82f), new(0.95f, 0.9f), new(1.1f, 0.93f), new(3.88f, 0.96f), new(3.95f, 0.9f)],
            ZWindscreen = 1.1f, ZRoofFront = 1.85f, ZRoofRear = 3.62f, ZRearWindow = 3.88f, RoofHeight = 1.48f, RoofWidth = 0.8f,
            TailTaper = 0.94f,
        },
        [CarStyle.TrafficSedan] = new CarSpec
        {
            Length = 4.65f, Width = 1.8f, Wheelbase = 2.7f, FrontOverhang = 0.9f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, Track = 1.54f, Sill = 0.25f, NoseBottom = 0.28f, TailBottom = 0.33f,
            TopProfile = [new(0, 0.62f), new(0.1f, 0.75f), new(0.35f, 0.82f), new(1.45f, 0.9f), new(1.65f, 0.94f), new(3.9f, 0.97f), new(4.52f, 0.95f), new(4.65f, 0.78f)],
            ZWindscreen = 1.65f, ZRoofFront = 2.4f, ZRoofRear = 3.4f, ZRearWindow = 3.9f, RoofHeight = 1.45f, RoofWidth = 0.78f,
        },
        [CarStyle.Estate] = new CarSpec
        {
            Length = 4.75f, Width = 1.8f, Wheelbase = 2.75f, FrontOverhang = 0.9f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, Track = 1.55f, Sill = 0.26f, NoseBottom = 0.28f, TailBottom = 0.34f,
            TopProfile = [new(0, 0.62f), new(0.1f, 0.75f), new(0.35f, 0.82f), new(1.45f, 0.9f), new(1.65f, 0.94f), new(4.62f, 0.97f), new(4.75f, 0.9f)],
            ZWindscreen = 1.65f, ZRoofFront = 2.4f, ZRoofRear = 4.45f, ZRearWindow = 4.66f, RoofHeight = 1.5f, RoofWidth = 0.8f,
            SideWindows = 3, TailTaper = 0.95f,
        },
        [CarStyle.Van] = new CarSpec
        {
            Length = 5.0f, Width = 1.95f, Wheelbase = 3.1f, FrontOverhang = 0.95f,
            WheelRadius = 0.36f, WheelWidth = 0.24f, Track = 1.68f, Sill = 0.34f, NoseBottom = 0.36f, TailBottom = 0.4f,
            TopProfile = [new(0, 0.78f), new(0.1f, 0.92f), new(0.35f, 1.0f), new(0.75f, 1.08f), new(0.95f, 1.12f), new(4.99f, 1.14f), new(5.0f, 1.12f)],
            ZWindscreen = 0.95f, ZRoofFront = 1.75f, ZRoofRear = 4.98f, ZRearWindow = 4.99f, RoofHeight = 2.1f, RoofWidth = 0.92f,
            SideWindows = 1, Doors = 2, TailTaper = 0.98f, WindowSpan = 0.3f, RimSpokes = 6,
        },
        [CarStyle.Pickup] = new CarSpec
        {
            Length = 5.2f, Width = 1.95f, Wheelbase = 3.2f, FrontOverhang = 0.95f,
            WheelRadius = 0.38f, WheelWidth = 0.26f, Track = 1.66f, Sill = 0.4f, NoseBottom = 0.42f, TailBottom = 0.5f,
            TopProfile = [new(0, 0.86f), new(0.1f, 0.98f), new(0.35f, 1.05f), new(1.3f, 1.1f), new(1.45f, 1.14f), new(5.12f, 1.16f), new(5.2f, 1.1f)],
            ZWindscreen = 1.45f, ZRoofFront = 2.15f, ZRoofRear = 3.1f, ZRearWindow = 3.16f, RoofHeight = 1.86f, RoofWidth = 0.84f,
            TailTaper = 0.97f, Features = CarFeatures.OpenBed, ZCargo = 3.22f,
        },
        [CarStyle.Taxi] = new CarSpec
        {
            Length = 4.65f, Width = 1.8f, Wheelbase = 2.7f, FrontOverhang = 0.9f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, Track = 1.54f, Sill = 0.25f, NoseBottom = 0.28f, TailBottom = 0.33f,
            TopProfile = [new(0, 0.62f), new(0.1f, 0.75f), new(0.35f, 0.82f), new(1.45f, 0.9f), new(1.65f, 0.94f), new(3.9f, 0.97f), new(4.52f, 0.95f), new(4.65f, 0.78f)],
            ZWindscreen = 1.65f, ZRoofFront = 2.4f, ZRoofRear = 3.4f, ZRearWindow = 3.9f, RoofHeight = 1.45f, RoofWidth = 0.78f,
            Features = CarFeatures.TaxiSign,
        },
        [CarStyle.Bus] = new CarSpec
        {
            Length = 10.5f, Width = 2.5f, Wheelbase = 5.6f, FrontOverhang = 2.4f,
            WheelRadius = 0.5f, WheelWidth = 0.3f, Track = 2.06f, Sill = 0.4f, NoseBottom = 0.4f, TailBottom = 0.45f,
            TopProfile = [new(0, 1.1f), new(0.1f, 1.2f), new(0.25f, 1.25f), new(10.42f, 1.25f), new(10.5f, 1.2f)],
            ZWindscreen = 0.25f, ZRoofFront = 0.45f, ZRoofRear = 10.4f, ZRearWindow = 10.42f, RoofHeight = 3.05f, RoofWidth = 0.95f,
            SideWindows = 6, Doors = 0, NoseTaper = 0.96f, TailTaper = 0.97f, RimSpokes = 8, RearWindowShare = 0.45f,
        },
        [CarStyle.Truck] = new CarSpec
        {
            Length = 7.2f, Width = 2.3f, Wheelbase = 4.2f, FrontOverhang = 1.3f,
            WheelRadius = 0.48f, WheelWidth = 0.3f, Track = 1.9f, Sill = 0.46f, NoseBottom = 0.46f, TailBottom = 0.55f,
            TopProfile = [new(0, 1.1f), new(0.1f, 1.26f), new(0.3f, 1.34f), new(7.2f, 1.4f)],
            ZWindscreen = 0.32f, ZRoofFront = 0.62f, ZRoofRear = 2.05f, ZRearWindow = 2.1f, RoofHeight = 2.7f, RoofWidth = 0.9f,
            SideWindows = 1, Doors = 2, NoseTaper = 0.94f, TailTaper = 1f, RimSpokes = 8, Features = CarFeatures.CargoBox, CargoTop = 3.3f, ZCargo = 2.2f,
        },
        [CarStyle.Robber] = new CarSpec
        {
            Length = 4.8f, Width = 1.88f, Wheelbase = 2.85f, FrontOverhang = 0.92f,
            WheelRadius = 0.35f, WheelWidth = 0.26f, Track = 1.6f, Sill = 0.21f, NoseBottom = 0.22f, TailBottom = 0.3f,
            TopProfile = [new(0, 0.56f), new(0.1f, 0.68f), new(0.35f, 0.77f), new(1.55f, 0.88f), new(1.75f, 0.92f), new(4.05f, 0.95f), new(4.68f, 0.95f), new(4.8f, 0.78f)],
            ZWindscreen = 1.75f, ZRoofFront = 2.55f, ZRoofRear = 3.45f, ZRearWindow = 4.05f, RoofHeight = 1.38f, RoofWidth = 0.76f,
            NoseTaper = 0.84f, Features = CarFeatures.LipSpoiler,
        },
        [CarStyle.Limousine] = new CarSpec
        {
            Length = 6.4f, Width = 1.95f, Wheelbase = 4.2f, FrontOverhang = 1.0f,
            WheelRadius = 0.36f, WheelWidth = 0.25f, Track = 1.64f, Sill = 0.25f, NoseBottom = 0.28f, TailBottom = 0.33f,
            TopProfile = [new(0, 0.68f), new(0.1f, 0.8f), new(0.35f, 0.88f), new(1.65f, 0.96f), new(1.85f, 1.0f), new(5.45f, 1.02f), new(6.25f, 1.0f), new(6.4f, 0.84f)],
            ZWindscreen = 1.85f, ZRoofFront = 2.6f, ZRoofRear = 4.95f, ZRearWindow = 5.45f, RoofHeight = 1.5f, RoofWidth = 0.8f,
            SideWindows = 3, NoseTaper = 0.9f, TailTaper = 0.92f, Features = CarFeatures.Flags,
        },
    };

    /// <summary>
    /// Throws KeyNotFoundException for a style without an entry; Build calls this first, so it
    /// fails before any scene object exists. The measures run from the nose, while Build centres
    /// the axles on the origin: for Sedan, half the wheelbase is 1.425 and half the track 0.79, so
    /// the front-left hub sits at (-0.79, 0.34, -1.425). The nose is then 0.95 + 1.425 = 2.375
    /// ahead of the origin and the tail 2.525 behind it. The caller must not write to the returned
    /// TopProfile array, as later cars of the style read the same one.
    /// </summary>
    public static CarSpec For(CarStyle style) => All[style];
}
