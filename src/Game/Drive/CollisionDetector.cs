using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Drive;

/// <summary>
/// On the player's car: reports every frame of bumper contact with the robber, loses a running mission
/// when the escorted car is touched, and reports a fall into water.
/// </summary>
public sealed class CollisionDetector : Component
{
    public const string ROBBER_TAG = GameTags.ROBBER;
    public const string WATER_TAG = GameTags.WATER;
    public const string ESCORT_VEHICLE_TAG = GameTags.ESCORT_VEHICLE;
    public const string ESCORT_TOUCHED_WARNING = "You touched the escort vehicle";

    private Action? _onCollisionWithRobber;
    private Action? _onFallInWater;
    private bool _isCollisionWithRobber;

    public bool IsTouchingRobber => _isCollisionWithRobber;

    public void SubscribeToOnCollisionWithRobber(Action action) => _onCollisionWithRobber = action;
    public void SubscribeToOnFallInWater(Action action) => _onFallInWater = action;

    public void FallInWater() => _onFallInWater?.Invoke();

    protected override void Update()
    {
        if (_isCollisionWithRobber)
            _onCollisionWithRobber?.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HasTag(collision, ROBBER_TAG))
        {
            _isCollisionWithRobber = true;
        }
        else if (HasTag(collision, ESCORT_VEHICLE_TAG))
        {
            var missions = GameController.Instance?.MissionController;
            if (missions is { IsInMission: true })
                missions.LoseWithWarningAndAction(ESCORT_TOUCHED_WARNING, null);
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (HasTag(collision, ROBBER_TAG))
            _isCollisionWithRobber = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.CompareTag(WATER_TAG))
            FallInWater();
    }

    // The tag sits on the body's object; a collider of a child part counts for its body.
    private static bool HasTag(Collision collision, string tag) =>
        collision.Other.CompareTag(tag) || collision.Rigidbody?.Owner.CompareTag(tag) == true;
}
