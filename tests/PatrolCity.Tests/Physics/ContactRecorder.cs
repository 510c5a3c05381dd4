/*
 * Writes each physics callback its object receives into one list of short strings, in call order,
 * so that a test can compare the whole sequence and notice a missing, repeated or misplaced event.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Tests.Physics;

/// <summary>Counts contact and trigger callbacks.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Events = [];
    public readonly List<Collision> Enters = [];

    public int Count(string what) => Events.Count(e => e == what);

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter");
        // Gains one item per "enter" entry, in the same order.
        Enters.Add(collision);
    }

    protected override void OnCollisionExit(Collision collision) => Events.Add("exit");
    protected override void OnTriggerEnter(Collider other) => Events.Add("trigger-enter:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("trigger-exit:" + other.Name);
}
