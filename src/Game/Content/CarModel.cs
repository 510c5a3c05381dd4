using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// A built car: its object tree and the measures physics needs. Forward is -Z, up +Y, and the origin
/// sits on the ground halfway between the axles. The first renderer of the tree (depth first) is the
/// painted body, drawn with <see cref="Paint"/>.
/// </summary>
public sealed class CarModel
{
    /// <summary>The car's root object; the body, glass, trim, lights and wheels are its children.</summary>
    public required SceneObject Root { get; init; }

    /// <summary>The body's own material (white; the paint and livery are in the body's vertex colours).</summary>
    public required Material Paint { get; init; }

    /// <summary>The light bar's red lamp material; null without the police livery.</summary>
    public Material? SirenRed { get; init; }

    /// <summary>The light bar's blue lamp material; null without the police livery.</summary>
    public Material? SirenBlue { get; init; }

    /// <summary>Head lamp material (emissive), for dipping or flashing.</summary>
    public required Material HeadLights { get; init; }

    /// <summary>Tail lamp material (emissive), for brake lights.</summary>
    public required Material TailLights { get; init; }

    /// <summary>Wheel objects centred on their hubs, in the order front-left, front-right, rear-left, rear-right.</summary>
    public required Transform[] Wheels { get; init; }

    /// <summary>Tyre radius in metres.</summary>
    public float WheelRadius { get; init; }

    /// <summary>Distance between the front and rear axles in metres.</summary>
    public float Wheelbase { get; init; }

    /// <summary>Distance between the left and right wheel centres in metres.</summary>
    public float TrackWidth { get; init; }

    /// <summary>Width, height and length of the body in metres (light bar and mirrors excluded).</summary>
    public Vector3 BodySize { get; init; }

    /// <summary>Height of the body's sills above the ground in metres.</summary>
    public float GroundClearance { get; init; }

    /// <summary>The style this model was built as.</summary>
    public CarStyle Style { get; init; }

    /// <summary>The livery this model was built with.</summary>
    public CarLivery Livery { get; init; }
}
