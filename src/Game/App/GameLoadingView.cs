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
    private Widget[] _advertRoom = [];

    /// <summary>
    /// Where across the window the statistics stand while a banner advert shows: right of the banner's
    /// place (centred near a third of the width, or at the top-left corner), so it never covers them.
    /// </summary>
    public const float ADVERT_ROOM_ANCHOR_X = 0.69f;
    public const float CENTRE_ANCHOR_X = 0.5f;

    public void BindInfos(Text money, Text distance, Text maxSpeed, Text bonusCollected, Image rankImage, Texture2D[] rankSprites)
    {
        _money = money;
        _distance = distance;
        _maxSpeed = maxSpeed;
        _bonusCollected = bonusCollected;
        _rankImage = rankImage;
        _rankSprites = rankSprites;
    }

    /// <summary>The widgets that step aside for a banner advert.</summary>
    public void BindAdvertRoom(params Widget[] widgets) => _advertRoom = widgets;

    public string MoneyText => _money?.Value ?? "";
    public string DistanceText => _distance?.Value ?? "";
    public string MaxSpeedText => _maxSpeed?.Value ?? "";
    public string BonusText => _bonusCollected?.Value ?? "";
    public Texture2D? RankTexture => _rankImage?.Texture;

    public override void Show()
    {
        base.Show();
        SetInfos();
        var ads = Runtime.Instances.Get<IAdManager>();
        float x = ads is null ? CENTRE_ANCHOR_X : ADVERT_ROOM_ANCHOR_X;
        foreach (var w in _advertRoom)
        {
            w.AnchorMin = w.AnchorMin with { X = x };
            w.AnchorMax = w.AnchorMax with { X = x };
        }
        ads?.LoadPositionedBanner(display: true);
    }

    public override void Hide()
    {
        Runtime.Instances.Get<IAdManager>()?.HideBanner(false);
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
