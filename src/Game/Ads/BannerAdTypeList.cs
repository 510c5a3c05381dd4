namespace PatrolCity.Ads;

/// <summary>How the banner advert is shown.</summary>
public enum BannerAdTypeList
{
    /// <summary>The ads service's banner view.</summary>
    Default = 0,
    /// <summary>Flags only: the manager keeps its state but never shows, hides or destroys a banner view.</summary>
    NativeExpressAds = 1,
}
