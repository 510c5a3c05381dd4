namespace PatrolCity.Content;

/// <summary>Extra pieces a body carries beside the common ones.</summary>
[Flags]
internal enum CarFeatures
{
    None = 0,
    LipSpoiler = 1,
    Wing = 2,
    BigWing = 4,
    BonnetScoop = 8,
    OpenBed = 16,
    CargoBox = 32,
    TaxiSign = 64,
    Flags = 128,
    PushBar = 256,
    RacingStripes = 512,
}
