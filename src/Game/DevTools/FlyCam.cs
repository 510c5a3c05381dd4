using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool on a camera: the mouse looks around, the arrows or WASD move along the view.
/// Movement is per frame, not per second, as the tool has always moved; lower the speed for fine moves.
/// </summary>
public sealed class FlyCam : Component
{
    public const float DEFAULT_LOOK_SPEED = 15f;
    public const float DEFAULT_MOVE_SPEED = 15f;
    public const float MAX_PITCH = 90f;
    /// <summary>Look axis units per pixel of mouse movement (a tenth, as mouse axes usually read).</summary>
    public const float MOUSE_AXIS_PER_PIXEL = 0.1f;

    /// <summary>Degrees of turn per unit of the mouse axes.</summary>
    public float lookSpeed = DEFAULT_LOOK_SPEED;

    /// <summary>Metres of movement per frame at full input.</summary>
    public float moveSpeed = DEFAULT_MOVE_SPEED;

    /// <summary>Heading in degrees; positive looks right.</summary>
    public float rotationX;

    /// <summary>Pitch in degrees within -90..90; positive looks up.</summary>
    public float rotationY;

    protected override void Update()
    {
        if (Runtime.Ui.InputCovered)
            return;
        var input = Runtime.Input;
        // Window y grows downwards; moving the mouse up looks up.
        rotationX += input.MouseDelta.X * MOUSE_AXIS_PER_PIXEL * lookSpeed;
        rotationY += -input.MouseDelta.Y * MOUSE_AXIS_PER_PIXEL * lookSpeed;
        rotationY = Math.Clamp(rotationY, -MAX_PITCH, MAX_PITCH);

        // Y is up and -Z forward: a negative turn about up looks right, a positive turn about right looks up.
        Transform.LocalRotation = MathUtil.AngleAxis(-rotationX, Vector3.UnitY) * MathUtil.AngleAxis(rotationY, Vector3.UnitX);

        Transform.Position += Transform.Forward * (moveSpeed * input.Vertical);
        Transform.Position += Transform.Right * (moveSpeed * input.Horizontal);
    }
}
