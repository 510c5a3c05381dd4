namespace PatrolCity.Engine.Rendering;

/// <summary>How particles mix with what lies behind them: smoke covers, fire and sparks add light.</summary>
public enum ParticleBlend
{
    Alpha,
    Additive,
}
