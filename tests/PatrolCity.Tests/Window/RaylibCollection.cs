using Xunit;

namespace PatrolCity.Tests.Window;

/// <summary>raylib keeps one window and one audio device per process: tests that touch them run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string NAME = "raylib";
}
