using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>The loading screen before a drive: the player's statistics and rank badge, with a banner advert.</summary>
public sealed class GameLoadingView : LoadingView
{
    public const int BONUS_COUNT = 10;
    public const float METRES_PER_KILOMETRE = 1000f;

    private Text? _money;
    private Text? _distance;
    private Text? _maxSpeed;
    private Text? _bonusCollected;
    private Image? _rankImage;
    private Texture2D[] _rankSprites = [];

    public void BindInfos(Text money, Text distance, Text maxSpeed, Text bonusCollected, Image rankImage, Texture2D[] rankSprites)
    {
        _money = money;
        _distance = distance;
        _maxSpeed = maxSpeed;
        _bonusCollected = bonusCollected;
        _rankImage = rankImage;
        _rankSprites = rankSprites;
    }

    public string MoneyText => _money?.Value ?? "";
    public string DistanceText => _distance?.Value ?? "";
    public string MaxSpeedText => _maxSpeed?.Value ?? "";
    public string BonusText => _bonusCollected?.Value ?? "";
    public Texture2D? RankTexture => _rankImage?.Texture;

    public override void Show()
    {
        base.Show();
        SetInfos();
        Runtime.Instances.Get<Ads.IAdManager>()?.LoadPositionedBanner(display: true);
    }

    public override void Hide()
    {
        Runtime.Instances.Get<Ads.IAdManager>()?.HideBanner(false);
        base.Hide();
    }

    public void SetInfos()
    {
        var profile = Tamsel.Instance?.PlayerData;
        if (profile is null)
            return;
        if (_money is not null)
            _money.Value = TextUtils.FormatValueWithCommas(profile.Money, true);
        if (_distance is not null)
            _distance.Value = "Total Distance : " + TextUtils.TruncateDecimal(profile.TotalDistance / (int)METRES_PER_KILOMETRE, 1) + "km";
        if (_maxSpeed is not null)
            _maxSpeed.Value = "Max Speed : " + profile.MaxSpeed + "km/h";
        if (_bonusCollected is not null)
            _bonusCollected.Value = "Bonus <color=green>$</color> Found : " + profile.BonusFound + "/" + BONUS_COUNT;
        if (_rankImage is not null && _rankSprites.Length > 0)
            _rankImage.Texture = _rankSprites[Math.Clamp(profile.Rank, 0, _rankSprites.Length - 1)];
    }
}
