using System.Numerics;

namespace PatrolCity.People;

/// <summary>What a person is doing.</summary>
public enum PedestrianState
{
    /// <summary>Walking along a pavement (or to and from the kerb of a crossing).</summary>
    Walking,
    /// <summary>Standing at the kerb until the crossing may be used.</summary>
    Waiting,
    /// <summary>On the carriageway, on a crosswalk.</summary>
    Crossing,
    /// <summary>Sitting on a bench or a shelter's seat, or standing at a bus stop.</summary>
    Resting,
}

/// <summary>One person on the pavements: where they are going and how they stand. The people's controller moves them.</summary>
public sealed class Pedestrian
{
    internal readonly Vector3[] Route = new Vector3[4];

    internal Pedestrian(int id, PedestrianLook look) => (Id, Look) = (id, look);

    public int Id { get; }
    public PedestrianLook Look { get; internal set; }
    public PedestrianState State { get; internal set; }
    /// <summary>The ground point under the person (world metres).</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>The level direction the person faces.</summary>
    public Vector3 Facing { get; internal set; } = -Vector3.UnitZ;
    /// <summary>The walkway being walked; its kind tells a crossing from a pavement.</summary>
    public Walkway? Walkway { get; internal set; }
    /// <summary>True while the person stands on the road.</summary>
    public bool OnCarriageway { get; internal set; }
    /// <summary>Seconds left of throwing themself out of a car's way (0 when not).</summary>
    public float Diving { get; internal set; }

    internal float WalkSpeed;
    /// <summary>Game time not yet walked (someone far away moves every few frames).</summary>
    internal float Pending;
    /// <summary>Metres off the kerb the person keeps to on a pavement.</summary>
    internal float Inset;
    /// <summary>Metres from the crossing at which the person uses a zebra.</summary>
    internal float CrossAt;
    internal float WaitInset;
    internal int FromCorner;
    internal int RouteCount;
    internal int Leg;
    internal float LegDone;
    /// <summary>The point of the route the person is at; the drawn position adds the shift and the offset.</summary>
    internal Vector3 PathPoint;
    /// <summary>Metres off the line round what stands on the pavement.</summary>
    internal float Shift;
    /// <summary>Pushed off the route: stepping back from the kerb, out of a car's way.</summary>
    internal Vector3 Offset;
    internal Vector3 AwayFromRoad;
    internal Vector3 DodgeVelocity;
    /// <summary>Which way along a standing car someone walks round it to get back off the road: -1 to its back, 1 to its front, 0 when not.</summary>
    internal int RoundSign;
    internal float Phase;
    internal float Stride;
    internal float Lean;
    internal float ArmsOut;
    internal float Timer;
    /// <summary>Seconds since the last thing that startled the person; they stand still until it is long enough.</summary>
    internal float Calm = 10f;
    internal Vector3 Threat;
    internal WalkSpot? Spot;
    internal bool ToSpot;
    internal bool Hurry;
    internal float LastDistance;
}
