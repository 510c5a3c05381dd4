/*
 * Two screens that are switched on and off through their own scene object: the pause menu and the
 * refuelling stop. Both get their widgets through bind methods and skip a widget that has not been
 * bound. Showing the pause screen refreshes the keys line and the on-screen controls note, while
 * the mode marker and the respawn label change only through their own methods. Showing the refuel
 * screen writes the statistics and starts a tween on the gauge, whose end swaps the filling text
 * for the go button. Hiding it puts all of that back, so the next showing starts from an empty
 * gauge.
 */
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;

namespace PatrolCity.Drive;

/// <summary>The pause screen: resume, respawn or abort, menu, garage and the control modes with a marker on the one in use.</summary>
public sealed class PauseView : Component
{
    public const string RESPAWN_TEXT = "Respawn";
    public const string ABORT_TEXT = "Abort Mission";
    private const float DIMMED_MARKER_ALPHA = 0.35f;

    /// <summary>The three control modes as the screen names them, in mode order.</summary>
    public static readonly string[] MODE_NAMES = ["BUTTONS", "WHEEL", "MOUSE TILT"];
    public const string PINNED_FORMAT = "On-screen {0} always shown · KEYBOARD hides them";
    public const string AUTO_FORMAT = "On-screen {0} show only while you use the mouse";

    /// <summary>
    /// Indexed by control mode number, so the markers must be bound in the order of MODE_NAMES.
    /// </summary>
    private Widget[] _driveModeSelectedImages = [];
    private Text? _respawnButtonText;
    private Widget? _keyboardMarker;
    private Text? _controlsNote;
    private Text? _keysText;

    public void Bind(Widget[] modeMarkers, Text respawnButtonText)
    {
        _driveModeSelectedImages = modeMarkers;
        _respawnButtonText = respawnButtonText;
    }

    /// <summary>The keyboard choice's marker, the line saying how the on-screen controls behave, the keys line.</summary>
    public void BindControlsNote(Widget keyboardMarker, Text note, Text keys)
    {
        _keyboardMarker = keyboardMarker;
        _controlsNote = note;
        _keysText = keys;
    }

    public string ControlsNote => _controlsNote?.Value ?? "";
    /// <summary>
    /// Reads the marker's own flag, so it can be true while the whole screen is hidden.
    /// </summary>
    public bool KeyboardMarked => _keyboardMarker?.Owner.ActiveSelf == true;

    public bool IsVisible => Owner.ActiveSelf;
    public string RespawnText => _respawnButtonText?.Value ?? "";
    public IReadOnlyList<Widget> ModeMarkers => _driveModeSelectedImages;

    public void Show()
    {
        Owner.SetActive(true);
        // Written again at each showing, so the line follows bindings changed since the last one.
        if (_keysText is not null)
            _keysText.Value = KeyHints.Describe(Runtime.Input.Bindings);
        // Without a Tamsel instance the comparison gives false, which counts as not pinned and
        // marks KEYBOARD.
        SetOnScreenPinned(Tamsel.Instance?.Settings.OnScreenControls == true);
    }

    public void Hide() => Owner.SetActive(false);

    /// <summary>
    /// Marks KEYBOARD when the on-screen controls only show with the mouse; the stored mode's marker stays
    /// (it is the layout the mouse gets), dimmed then; the note says which way it is.
    /// </summary>
    public void SetOnScreenPinned(bool pinned)
    {
        _keyboardMarker?.Owner.SetActive(!pinned);
        int mode = (int)(Tamsel.Instance?.PlayerData.ControlMode ?? ControlMode.TOUCH);
        // Sets the alpha of every marker, active or not, so the result does not depend on whether
        // SetModeSelected runs before or after.
        for (int i = 0; i < _driveModeSelectedImages.Length; i++)
            _driveModeSelectedImages[i].Alpha = pinned ? 1f : DIMMED_MARKER_ALPHA;
        // The cast to uint turns a negative mode into a huge number (-1 becomes 4294967295), so
        // one comparison rejects both ends of the range. The note then keeps its former text.
        if (_controlsNote is not null && (uint)mode < (uint)MODE_NAMES.Length)
            _controlsNote.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, pinned ? PINNED_FORMAT : AUTO_FORMAT, MODE_NAMES[mode]);
    }

    public void SetRespawnButtonTextForMission()
    {
        if (_respawnButtonText is not null)
            _respawnButtonText.Value = ABORT_TEXT;
    }

    public void SetRespawnButtonText()
    {
        if (_respawnButtonText is not null)
            _respawnButtonText.Value = RESPAWN_TEXT;
    }

    public void DeselectAllImages()
    {
        foreach (var marker in _driveModeSelectedImages)
            marker.Owner.SetActive(false);
    }

    /// <summary>Marks the stored control mode; a value outside the three modes marks none.</summary>
    public void SetModeSelected()
    {
        // Clearing first leaves at most one marker on, and none when the mode is out of range or
        // nothing is bound yet.
        DeselectAllImages();
        int mode = (int)(Tamsel.Instance?.PlayerData.ControlMode ?? ControlMode.TOUCH);
        if ((uint)mode < (uint)_driveModeSelectedImages.Length)
            _driveModeSelectedImages[mode].Owner.SetActive(true);
    }
}

/// <summary>The refuel screen: the player's statistics while the gauge fills for 8 seconds, then a go button.</summary>
public sealed class RefuelView : Component
{
    public const float REFILLING_DURATION = 8f;

    private Image? _refuelImage;
    private Text? _totalDistance;
    private Text? _maxSpeed;
    private Text? _bonusFound;
    private Text? _fillingText;
    private Button? _goButton;
    private readonly float _refillingDuration = REFILLING_DURATION;
    /// <summary>
    /// Kept so that a new fill or Hide can stop the one still running.
    /// </summary>
    private Tween? _fill;

    public void Bind(Image refuelImage, Text totalDistance, Text maxSpeed, Text bonusFound, Text fillingText, Button goButton)
    {
        _refuelImage = refuelImage;
        _totalDistance = totalDistance;
        _maxSpeed = maxSpeed;
        _bonusFound = bonusFound;
        _fillingText = fillingText;
        _goButton = goButton;
    }

    public bool IsVisible => Owner.ActiveSelf;
    public float Fill => _refuelImage?.FillAmount ?? 0f;
    public Button? GoButton => _goButton;
    public string DistanceText => _totalDistance?.Value ?? "";
    public string MaxSpeedText => _maxSpeed?.Value ?? "";

    public void Show()
    {
        Owner.SetActive(true);
        Setup();
    }

    /// <summary>
    /// Without a profile the statistics keep their former texts, but the gauge still fills.
    /// </summary>
    public void Setup()
    {
        var profile = Tamsel.Instance?.PlayerData;
        if (profile is not null)
        {
            // Dividing by 1000 gives kilometres: 12345 becomes 12.345 before it is cut to one
            // decimal.
            if (_totalDistance is not null)
                _totalDistance.Value = "Total Distance : " + TextUtils.TruncateDecimal(profile.TotalDistance / 1000f, 1) + "km";
            if (_maxSpeed is not null)
                _maxSpeed.Value = "Max Speed : " + profile.MaxSpeed + "km/h";
            if (_bonusFound is not null)
                _bonusFound.Value = "Bonus <color=green>$</color> Found : " + profile.BonusFound + "/" + GameLoadingView.BONUS_COUNT;
        }
        FillFuel();
    }

    public void FillFuel()
    {
        if (_refuelImage is null)
            return;
        var image = _refuelImage;
        // Two live tweens would both write the same fill amount, so the earlier one is stopped
        // first.
        _fill?.Kill();
        // Starts from the present amount but always takes the full duration: a gauge at 0.5 still
        // needs 8 seconds to reach 1.
        _fill = Runtime.Tweens.To(image.FillAmount, 1f, _refillingDuration, v => image.FillAmount = v, image.Owner)
            .OnCompleted(DoAfterFill);
    }

    /// <summary>
    /// Changes widgets only; the car's fuel is not touched here.
    /// </summary>
    public void DoAfterFill()
    {
        _fillingText?.Owner.SetActive(false);
        _goButton?.Owner.SetActive(true);
    }

    public void Hide()
    {
        // Must come before the reset, or the running tween would raise the gauge again after it
        // was set to 0.
        _fill?.Kill();
        if (_refuelImage is not null)
            _refuelImage.FillAmount = 0f;
        // Undoes DoAfterFill here because Show does not reset the text or the button.
        _fillingText?.Owner.SetActive(true);
        _goButton?.Owner.SetActive(false);
        Owner.SetActive(false);
    }
}
