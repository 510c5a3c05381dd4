using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;

namespace PatrolCity.Drive;

/// <summary>The speed and fuel widgets of the driving screen. Only fills them.</summary>
public sealed class CarDashboardView : Component
{
    public const string SPEED_UNIT = "km/h";
    /// <summary>Canvas units the speed moves down to stand in the middle when the fuel gauge is hidden (missions).</summary>
    public const float SPEED_DROP_WITHOUT_FUEL = 22f;

    private SceneObject? _fuelContainer;
    private Text? _carSpeedTextView;
    private Image? _carFuelStatusImage;
    private Image? _speedDial;
    private System.Numerics.Vector2? _speedPosition;

    public void Bind(SceneObject fuelContainer, Text speedText, Image fuelStatusImage, Image? speedDial = null)
    {
        _fuelContainer = fuelContainer;
        _carSpeedTextView = speedText;
        _carFuelStatusImage = fuelStatusImage;
        _speedDial = speedDial;
    }

    public SceneObject? FuelContainer => _fuelContainer;
    public string SpeedText => _carSpeedTextView?.Value ?? "";
    public float FuelFill => _carFuelStatusImage?.FillAmount ?? 0f;

    protected override void LateUpdate()
    {
        if (_carSpeedTextView is null)
            return;
        _speedPosition ??= _carSpeedTextView.Position;
        bool fuel = _fuelContainer?.ActiveSelf != false;
        _carSpeedTextView.Position = fuel ? _speedPosition.Value : _speedPosition.Value + new System.Numerics.Vector2(0f, SPEED_DROP_WITHOUT_FUEL);
    }

    public void SetSpeedText(float speed)
    {
        if (_carSpeedTextView is not null)
            _carSpeedTextView.Value = (int)speed + SPEED_UNIT;
    }

    /// <summary>The dial's arc shows the share of the car's top speed.</summary>
    public void SetSpeedDial(float share)
    {
        if (_speedDial is not null)
            _speedDial.FillAmount = Math.Clamp(share, 0f, 1f);
    }

    public void FillFuelStatusImage(float value)
    {
        if (_carFuelStatusImage is not null)
            _carFuelStatusImage.FillAmount = value;
    }
}
