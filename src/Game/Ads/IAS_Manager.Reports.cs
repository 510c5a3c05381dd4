/*
 * Turns a view or click of a house advert into an event on the IAS tracker, each kind behind its
 * own switch; without an analytics component the report is dropped.
 */
namespace PatrolCity.Ads;

/// <summary>The views and clicks of house adverts, reported on the IAS tracker.</summary>
public sealed partial class IAS_Manager
{
    public const string VIEWS_CATEGORY = "IAS Views";
    public const string CLICKS_CATEGORY = "IAS Clicks";
    public const string MAIN_SUFFIX = "(main)";
    public const string BACKSCREEN_SUFFIX = "(backscreen)";

    public void OnImpression(string packageName, bool isBackscreen)
    {
        if (logAdImpressions)
            GoogleAnalytics.Instance?.IASLogEvent(VIEWS_CATEGORY, ReportAction(isBackscreen), packageName, 0);
    }

    public void OnClick(string packageName, bool isBackscreen)
    {
        if (logAdClicks)
            GoogleAnalytics.Instance?.IASLogEvent(CLICKS_CATEGORY, ReportAction(isBackscreen), packageName, 0);
    }

    /// <summary>
    /// With bundleId "com.example.game", a back-screen advert gives "com.example.game
    /// (backscreen)".
    /// </summary>
    private string ReportAction(bool isBackscreen) => bundleId + " " + (isBackscreen ? BACKSCREEN_SUFFIX : MAIN_SUFFIX);
}
