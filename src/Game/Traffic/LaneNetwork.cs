/*
 * Turns the road and lane plans of a CityLayout into scene objects and the matching
 * MapTrafficData. Build is a lazy iterator: it queues batches of roads for BuildLanes and puts
 * ConnectLaneObjects last, and each step runs only when the caller asks for the next value. The
 * batches share a handler dictionary, which the last step uses to turn joint IDs into transforms.
 * The caller must therefore enumerate to the end, and only once per instance, because a second
 * pass would append the roads again.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>
/// Builds the traffic's lane network from the city's lane plans, step by step beside the city's own build:
/// under the city's root an object per road, one per lane start with its curve and end point, and the map
/// the lane manager drives on.
/// </summary>
public sealed class LaneNetwork
{
    /// <summary>
    /// Keyed by the plan's road and lane IDs, so a joint can be resolved whatever order the roads
    /// were built in. A repeated pair would replace the earlier handler.
    /// </summary>
    private readonly Dictionary<(int Road, int Lane), LaneBezierHandler> _laneHandlers = [];

    /// <summary>The lane network for the traffic, with its lane objects.</summary>
    public MapTrafficData Traffic { get; } = new();

    /// <summary>Builds the lanes under <paramref name="cityRoot"/>; each yielded value is the share of the work done (0..1).</summary>
    public IEnumerable<float> Build(Runtime runtime, CityLayout layout, SceneObject cityRoot)
    {
        var steps = new List<Action>();
        // Integer division can leave a fifth batch: 10 roads give 2 per step, so 5 batches plus
        // the joint step, and the first yield is 1/6. The minimum of 1 keeps the loop advancing
        // when there are fewer than 4 roads.
        int roadsPerStep = Math.Max(1, layout.Roads.Count / 4);
        for (int from = 0; from < layout.Roads.Count; from += roadsPerStep)
        {
            // The lambda runs after the loop has ended and would otherwise see the final value of
            // the shared loop variable.
            int start = from;
            steps.Add(() => BuildLanes(runtime, layout, cityRoot, start, Math.Min(layout.Roads.Count, start + roadsPerStep)));
        }
        steps.Add(ConnectLaneObjects);
        for (int i = 0; i < steps.Count; i++)
        {
            steps[i]();
            yield return (i + 1) / (float)steps.Count;
        }
    }

    private void BuildLanes(Runtime runtime, CityLayout layout, SceneObject cityRoot, int fromRoad, int toRoad)
    {
        // The first batch creates the container and later batches find it by name.
        var container = cityRoot.Transform.Find("Traffic Lanes")?.Owner ?? new SceneObject(runtime, "Traffic Lanes", cityRoot);
        for (int r = fromRoad; r < toRoad; r++)
        {
            var plan = layout.Roads[r];
            var roadObj = new SceneObject(runtime, plan.Name, container);
            var road = new TrafficRoadData { RoadObj = roadObj, IntersectionID = plan.IntersectionId, LaneCount = plan.Lanes.Length };
            foreach (var lanePlan in plan.Lanes)
            {
                var start = new SceneObject(runtime, $"Lane {lanePlan.LaneId}", roadObj);
                // Placed and turned before its children get their positions, since moving it later
                // would carry them along.
                start.Transform.Position = lanePlan.Start;
                start.Transform.Rotation = MathUtil.LookRotation(lanePlan.DirectionAt(0f), Vector3.UnitY);
                var end = new SceneObject(runtime, "End", start);
                end.Transform.Position = lanePlan.End;
                var controls = new Transform[lanePlan.Controls.Length];
                for (int k = 0; k < controls.Length; k++)
                {
                    var control = new SceneObject(runtime, $"Bezier {k}", start);
                    control.Transform.Position = lanePlan.Controls[k];
                    controls[k] = control.Transform;
                }
                var handler = start.AddComponent<LaneBezierHandler>();
                handler.IsStartPoint = true;
                handler.EndPoint = end.Transform;
                handler.BezierPoints = controls;
                handler.IsIntersection = lanePlan.IsIntersection;
                handler.WaitForClearIntersection = lanePlan.WaitForClearIntersection;
                handler.DontWaitForThisLane = lanePlan.DontWaitForThisLane;
                handler.UpdateCachedPoints();
                // Directions and length are written after UpdateCachedPoints, so the plan's values
                // are the ones that remain. Dividing by the sample count minus one makes the
                // samples include both ends, t = 0 and t = 1.
                for (int k = 0; k < LaneBezierHandler.DIRECTION_SAMPLES; k++)
                {
                    float t = k / (float)(LaneBezierHandler.DIRECTION_SAMPLES - 1);
                    handler.CachedDir[k] = MathUtil.LookRotation(lanePlan.DirectionAt(t), Vector3.UnitY);
                }
                handler.CachedLength = lanePlan.ArcLength();
                _laneHandlers[(lanePlan.RoadId, lanePlan.LaneId)] = handler;

                road.Lanes.Add(new TrafficLaneData
                {
                    StartLane = start.Transform,
                    EndLane = end.Transform,
                    Bezier = handler,
                    RoadID = lanePlan.RoadId,
                    WaitForClearIntersection = lanePlan.WaitForClearIntersection,
                    DontWaitForThisLane = lanePlan.DontWaitForThisLane,
                    JointLaneCount = lanePlan.Joints.Length,
                    JointLanes = lanePlan.Joints.Select(j => new JointLaneData(j.RoadID, j.LaneID)).ToList(),
                });
            }
            // Roads are appended in layout order, so a road's index here equals its index in the
            // layout.
            Traffic.RoadData.Add(road);
        }
        Traffic.RoadCount = Traffic.RoadData.Count;
    }

    /// <summary>Fills the authoring joints (start objects of the following lanes) once every lane exists.</summary>
    private void ConnectLaneObjects()
    {
        foreach (var road in Traffic.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                // A joint naming a lane that was not built throws KeyNotFoundException here.
                foreach (var joint in lane.JointLanes)
                    lane.Bezier!.JointLanes.Add(_laneHandlers[(joint.RoadID, joint.LaneID)].Transform);
            }
        }
    }
}
