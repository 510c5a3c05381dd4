using PatrolCity.Engine.Core;

namespace PatrolCity.Ads;

/// <summary>
/// The display metrics the banner placement uses. The desktop reads the window's size and DPI scale, so
/// the values follow the window and the density is never zero.
/// </summary>
public static class DisplayMetricsAndroid
{
    /// <summary>DPI of a density of 1.</summary>
    public const int BASE_DPI = 160;
    // The banner centre sits this far across the window: (w + w / -2.7428572) * 0.5, about 0.3177 w.
    private const float AD_X_DIVISOR = -2.7428572f;

    private static Engine.Services.DisplayMetrics? Display => Runtime.HasCurrent ? Runtime.Current.Services.Display : null;

    public static float Density => Display?.Density ?? 0f;
    public static int DensityDPI => (int)(Density * BASE_DPI);
    public static int HeightPixels => Display?.HeightPixels ?? 0;
    public static int WidthPixels => Display?.WidthPixels ?? 0;
    public static float ScaledDensity => Density;
    public static float XDPI => DensityDPI;
    public static float YDPI => DensityDPI;

    /// <summary>Horizontal centre of the positioned banner, density-independent pixels, truncated.</summary>
    public static int AdX
    {
        get
        {
            float w = Density > 0f ? WidthPixels / Density : 0f;
            return (int)((w + w / AD_X_DIVISOR) * 0.5f);
        }
    }

    /// <summary>Vertical centre of the positioned banner, density-independent pixels, truncated.</summary>
    public static int AdY
    {
        get
        {
            float h = Density > 0f ? HeightPixels / Density : 0f;
            return (int)(h * 0.5f);
        }
    }
}
