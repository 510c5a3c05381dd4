using PatrolCity.Engine.Core;

namespace PatrolCity.Ads;

/// <summary>How the banner advert is shown.</summary>
public enum BannerAdTypeList
{
    /// <summary>The ads service's banner view.</summary>
    Default = 0,
    /// <summary>Flags only: the manager keeps its state but never shows, hides or destroys a banner view.</summary>
    NativeExpressAds = 1,
}

/// <summary>One requirement of an action: met or not, and the reason logged when it is not.</summary>
public sealed class ActionStateChecks
{
    public ActionStateChecks(bool state, string logMessage)
    {
        State = state;
        LogMessage = logMessage;
    }

    public bool State;
    public string LogMessage;
}

/// <summary>The ordered requirements of one action of the ad manager.</summary>
public sealed class ActionStateItems
{
    public List<ActionStateChecks> items = [];

    /// <summary>Copies the values into the checks in order; a count that differs is logged and only the matching checks change.</summary>
    public void UpdateItems(IReadOnlyList<bool> values)
    {
        if (values.Count != items.Count && Runtime.HasCurrent)
            Runtime.Current.Log.Warning("Invalid inItem count!");
        int n = Math.Min(values.Count, items.Count);
        for (int i = 0; i < n; i++)
            items[i].State = values[i];
    }
}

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
