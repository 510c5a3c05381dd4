using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Services;

/// <summary>The window's size and DPI scale; the density is never zero so nothing divides by zero.</summary>
public sealed class DisplayMetrics
{
    private readonly Runtime _runtime;
    private float _density = 1f;

    internal DisplayMetrics(Runtime runtime) => _runtime = runtime;

    public int WidthPixels => Math.Max(1, _runtime.Ui.ScreenWidth);
    public int HeightPixels => Math.Max(1, _runtime.Ui.ScreenHeight);

    public float Density
    {
        get => _density;
        set => _density = value > 0f && float.IsFinite(value) ? value : 1f;
    }
}
