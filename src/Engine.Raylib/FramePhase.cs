namespace PatrolCity.Engine.Raylib;

/// <summary>The parts of a frame the profile times, in the order a frame runs them.</summary>
internal enum FramePhase
{
    Update,
    Targets,
    Shadows,
    /// <summary>Clearing the view and picking what it shows.</summary>
    Cull,
    Opaque,
    Sky,
    Transparent,
    Blit,
    Ui,
    Present,
    After,
}
