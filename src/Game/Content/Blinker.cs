/*
 * Makes a material glow and go dark in turn, taking the state from the game clock, so blinkers
 * with equal phases stay in step. Until Configure has supplied a material, Update does nothing.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>Switches a material's glow on and off, as hazard lights and beacons do. Counts game time.</summary>
public sealed class Blinker : Component
{
    public const float PERIOD_SECONDS = 0.9f;

    private Material? _material;
    private Color _glow;
    private float _phase;

    public void Configure(Material material, Color glow, float phase = 0f)
    {
        _material = material;
        _glow = glow;
        _phase = phase;
    }

    public bool IsLit { get; private set; }

    protected override void Update()
    {
        if (_material is null)
            return;
        // Phase is a fraction of the period. With phase 0 the light is on from 0 to 0.45 seconds
        // and off until 0.9; with 0.5 it is the reverse.
        bool lit = ((Time.Time / PERIOD_SECONDS + _phase) % 1.0) < 0.5;
        if (lit == IsLit)
            return;
        // The material is written only when the state changes, so a new glow colour waits for the
        // next switch.
        IsLit = lit;
        _material.Emission = lit ? _glow : Color.Black;
    }
}
