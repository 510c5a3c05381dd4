/*
 * Turns the garage's state into what the player sees: name, rating bars, price, lock, ownership
 * chip, money and play control. The widgets arrive through Bind, and until then the setters change
 * nothing on screen. GarageContoller decides what applies to the car shown and calls the setters;
 * the view itself reads only the money and the graphics quality from the profile. Rating bars and
 * money run to their new values over the same short time, while the rest changes at once.
 */
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;

namespace PatrolCity.Progression;

/// <summary>The garage screen: indicators, rating bars, lock, price, money and the play control. Only displays.</summary>
public sealed class GarageView : Component
{
    public const float ANIMATION_TIME = 0.5f;
    private static readonly Color SelectedIndicator = new(1f, 1f, 1f);
    private static readonly Color NotSelectedIndicator = new(1f, 1f, 1f, 0.3f);

    /// <summary>
    /// The required widgets must be set when the object is created; the nullable ones may be left
    /// out, and the methods that use them test for null first.
    /// </summary>
    public sealed class Widgets
    {
        public required SceneObject Canvas;
        public required Image[] Indicators;
        public required Widget LockedImage;
        public required Button PlayButton;
        public required Widget BuyCarPanel;
        public required Text CarPriceText;
        public required Text MoneyText;
        public required Text CarNameText;
        public required Text AccelerationText;
        public required Text SpeedText;
        public required Text HandlingText;
        public required Image AccelerationBar;
        public required Image SpeedBar;
        public required Image HandlingBar;
        public required SceneObject[] HighGraphicsLights;
        /// <summary>The buy control, disabled while the money falls short.</summary>
        public Button? BuyButton;
        /// <summary>How much money is missing, shown under the price.</summary>
        public Text? ShortfallText;
        /// <summary>The chip saying the car is owned or the one being driven.</summary>
        public Image? OwnedChip;
        public Text? OwnedText;
    }

    public const string DRIVING_TEXT = "DRIVING";
    public const string OWNED_TEXT = "OWNED";
    public const string SHORTFALL_FORMAT = "Need ${0} more";
    private static readonly Color DrivingChip = new(0.13f, 0.45f, 0.95f, 0.95f);
    private static readonly Color OwnedChipColor = new(0.12f, 0.55f, 0.32f, 0.95f);

    private Widgets? _w;
    private readonly float _animationTime = ANIMATION_TIME;
    /// <summary>
    /// The amount SetMoney last read from the profile, and the start of the next money run. The
    /// values written during a run do not change it.
    /// </summary>
    private int _money;
    private Routine? _moneyRoutine;

    public void Bind(Widgets widgets) => _w = widgets;

    public Widgets? View => _w;
    public bool IsShown => _w?.Canvas.ActiveSelf == true;

    protected override void Start() => SetMoney();

    public void Show() => EnableCanvas();
    public void Hide() => DisableCanvas();
    public void EnableCanvas() => _w?.Canvas.SetActive(true);
    public void DisableCanvas() => _w?.Canvas.SetActive(false);

    /// <summary>The showroom's extra lights are on above LOW quality.</summary>
    public void SetGraphicsQuality()
    {
        // With no app root the pattern meets null and gives false, so the extra lights go off.
        bool high = Tamsel.Instance?.PlayerData.GraphicsQuality is GraphicsQuality.MEDIUM or GraphicsQuality.HIGH;
        foreach (var light in _w?.HighGraphicsLights ?? [])
            light.SetActive(high);
    }

    public void ShowLockedImage() => _w?.LockedImage.Owner.SetActive(true);
    public void HideLockedImage() => _w?.LockedImage.Owner.SetActive(false);

    public void EnablePlayButton()
    {
        if (_w is not null)
            _w.PlayButton.Interactable = true;
    }

    public void DisablePlayButton()
    {
        if (_w is not null)
            _w.PlayButton.Interactable = false;
    }

    /// <summary>Marks an owned car as owned, or as the one being driven; nothing for a car not owned.</summary>
    public void SetOwnership(bool owned, bool driving)
    {
        // Without a chip the method ends here, so OwnedText is left alone too.
        if (_w?.OwnedChip is not { } chip)
            return;
        chip.Owner.SetActive(owned);
        chip.Color = driving ? DrivingChip : OwnedChipColor;
        if (_w.OwnedText is not null)
            _w.OwnedText.Value = driving ? DRIVING_TEXT : OWNED_TEXT;
    }

    /// <summary>The buy control works only when the money covers the price; otherwise the shortfall shows.</summary>
    public void SetAffordable(int price, int money)
    {
        // Equal money is enough, the same rule BuyCar applies. With a price of 12000 and money of
        // 5000 the button is disabled and the label gets the difference, 7000; once the money
        // suffices the difference is zero or negative, but the label is hidden.
        bool enough = money >= price;
        if (_w?.BuyButton is { } buy)
            buy.Interactable = enough;
        if (_w?.ShortfallText is { } shortfall)
        {
            shortfall.Owner.SetActive(!enough);
            shortfall.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, SHORTFALL_FORMAT,
                TextUtils.FormatValueWithCommas(price - money, true));
        }
    }

    public void ShowBuyCarPanel() => _w?.BuyCarPanel.Owner.SetActive(true);
    public void HideBuyCarPanel() => _w?.BuyCarPanel.Owner.SetActive(false);

    public void SetCarPrice(float price)
    {
        if (_w is not null)
            _w.CarPriceText.Value = "$" + TextUtils.FormatValueWithCommas(price, true);
    }

    public void SetCarName(string name)
    {
        if (_w is not null)
            _w.CarNameText.Value = name;
    }

    public void SetAccelerationValue(float value) => SetRating(_w?.AccelerationText, _w?.AccelerationBar, value);
    public void SetSpeedValue(float value) => SetRating(_w?.SpeedText, _w?.SpeedBar, value);
    public void SetHandlingValue(float value) => SetRating(_w?.HandlingText, _w?.HandlingBar, value);

    public void SelectIndicator(int index)
    {
        // All indicators are dimmed first, so an index out of range leaves none lit. The cast to
        // uint covers both ends in one test: -1 becomes a huge number and fails it.
        DeselectIndicators();
        if (_w is not null && (uint)index < (uint)_w.Indicators.Length)
            _w.Indicators[index].Color = SelectedIndicator;
    }

    public void DeselectIndicators()
    {
        foreach (var indicator in _w?.Indicators ?? [])
            indicator.Color = NotSelectedIndicator;
    }

    public void SetMoney()
    {
        _money = Tamsel.Instance?.PlayerData.Money ?? 0;
        WriteMoney(_money);
    }

    /// <summary>Runs the money label from its last value to the profile's money over 0.5 s.</summary>
    public void SmoothChangeMoney()
    {
        int target = Tamsel.Instance?.PlayerData.Money ?? 0;
        // The earlier run is stopped first, or two routines would write the same label. SetMoney
        // goes in as the closing callback; when it runs it reads the profile again and brings
        // _money up to date.
        StopRoutine(_moneyRoutine);
        _moneyRoutine = StartRoutine(GameUtils.SmoothChange(_money, target, _animationTime, v => WriteMoney(v), SetMoney));
    }

    private void WriteMoney(float value)
    {
        if (_w is not null)
            _w.MoneyText.Value = "$" + TextUtils.FormatValueWithCommas(value, true);
    }

    private void SetRating(Text? label, Image? bar, float value)
    {
        // The cast drops the fraction, so 52.9 reads 52%.
        if (label is not null)
            label.Value = (int)value + "%";
        if (bar is null)
            return;
        // Stepping quickly through the cars can start a new run before the last one ends; the
        // bar's owner is the key under which the old one is found and killed, so that two do not
        // pull on one bar.
        Runtime.Tweens.KillAll(bar.Owner);
        // Starts from the present fill, so the bar moves on from the previous car's rating; a
        // rating of 45 ends at 0.45.
        Runtime.Tweens.To(bar.FillAmount, value / 100f, _animationTime, v => bar.FillAmount = v, bar.Owner);
    }
}
