using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Core;

public sealed class RuntimeOptions
{
    public required string DataFolder { get; init; }
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; }
    public Log? Log { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Real seconds a loading screen with something to read stays up at least; none unless the host asks
    /// (tests, benchmarks and runs without a window keep their timing).
    /// </summary>
    public float LeastLoadingSeconds { get; init; }
}
