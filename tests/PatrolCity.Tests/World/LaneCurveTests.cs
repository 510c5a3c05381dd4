/*
 * Pins down how LaneBezierHandler turns a start, an end and up to two control points into
 * positions, lengths and facings, and how its cache behaves. Each test builds real scene objects
 * through Lane, which ends by filling the cache, and then queries the handler. Expected values
 * come from the Bezier functions or from plain vector arithmetic on Start and End. The scene
 * objects live in the runtime of a headless host, which is created for each test and disposed
 * after it.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.World;

/// <summary>The lane curve the city hands to the traffic: cached points, positions, lengths and facings.</summary>
public sealed class LaneCurveTests : IDisposable
{
    /// <summary>
    /// Start is the origin, so children placed under the start object have the same local and world
    /// positions. The chord to End is the square root of 200, about 14.14.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 0f, 0f);
    private static readonly Vector3 End = new(10f, 0f, -10f);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second argument of GetPosition chooses between the curve and the straight chord. At t =
    /// 0.5 the chord gives (5, 0, -5), while the cubic through these controls gives (2.75, 0,
    /// -7.25). At t = -0.2 the curved lane stays at Start, but the straight one runs on backwards
    /// to (-2, 0, 2).
    /// </summary>
    [Fact]
    public void The_ends_are_exact_on_curved_lanes_and_t_outside_the_lane_only_extends_a_straight_one()
    {
        var curved = Lane(new Vector3(0f, 0f, -6f), new Vector3(4f, 0f, -10f));
        var straight = Lane();
        Assert.Equal(Start, curved.GetPosition(0f, true));
        Assert.Equal(End, curved.GetPosition(1f, true));
        Assert.Equal(Start, curved.GetPosition(-0.2f, true));
        Assert.Equal(Start + (End - Start) * -0.2f, straight.GetPosition(-0.2f, true));
        Assert.Equal((Start + End) * 0.5f, curved.GetPosition(0.5f, false));
        Assert.NotEqual((Start + End) * 0.5f, curved.GetPosition(0.5f, true));
    }

    [Fact]
    public void One_control_point_makes_a_quadratic_curve_through_the_end_point()
    {
        var control = new Vector3(0f, 0f, -10f);
        var lane = Lane(control);
        // With a single control the second control slot stays at zero, so a zero there must not be
        // read as a real control point. The end point keeps slot 3 either way.
        Assert.Equal(Vector3.Zero, lane.CachedPoints[2]);
        Assert.Equal(Bezier.GetPoint(Start, control, End, 0.3f), lane.GetPosition(0.3f, true));
    }

    [Fact]
    public void The_length_is_the_chord_when_straight_the_first_nine_tenths_sampled_when_curved_and_kept_once_stored()
    {
        Assert.Equal(Vector3.Distance(Start, End), Lane().GetLength(10, false), 4);
        var c1 = new Vector3(0f, 0f, -6f);
        var c2 = new Vector3(4f, 0f, -10f);
        var curved = Lane(c1, c2);
        float expected = 0f;
        // Ten samples are t = 0 to 0.9, which makes nine segments, so the stretch from 0.9 to 1 is
        // not counted. Extending this loop to the end would no longer match GetLength.
        for (int i = 1; i < 10; i++)
            expected += Vector3.Distance(Bezier.GetPoint(Start, c1, c2, End, (i - 1) / 10f), Bezier.GetPoint(Start, c1, c2, End, i / 10f));
        Assert.Equal(expected, curved.GetLength(10, true), 4);
        // The false flag accepts the stored length, while true measures again and ignores the
        // planted 99.
        curved.CachedLength = 99f;
        Assert.Equal(99f, curved.GetLength(10, false));
        Assert.Equal(expected, curved.GetLength(10, true), 4);
    }

    [Fact]
    public void Too_few_samples_give_no_length_and_an_error()
    {
        // One sample leaves no segment to measure, so the result is 0 and the error goes to the
        // log. The expectation is declared before the call that raises it.
        _host.ExpectError(Bezier.ACCURACY_ERROR);
        Assert.Equal(0f, Bezier.GetLength(Start, Vector3.One, End, 1));
        Assert.True(_host.Runtime.Log.Contains(PatrolCity.Engine.Diagnostics.LogLevel.Error, Bezier.ACCURACY_ERROR));
    }

    /// <summary>
    /// The expected indexes follow from rounding t times 5. The ties 0.5 and 2.5 go to 0 and 2,
    /// where rounding halves upwards would give 1 and 3, while 1.5 goes to 2. A t of -1 ends at the
    /// first sample.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(-1f, 0)]
    [InlineData(0.95f, 5)]
    public void A_facing_is_read_from_the_nearest_stored_sample_with_halves_to_even(float t, int index)
    {
        var lane = Lane();
        // Each sample gets its own yaw, 10 degrees apart, so reading the wrong index gives a
        // different rotation.
        for (int k = 0; k < LaneBezierHandler.DIRECTION_SAMPLES; k++)
            lane.CachedDir[k] = MathUtil.FromEulerDegrees(new Vector3(0f, k * 10f, 0f));
        Assert.Equal(lane.CachedDir[index], lane.GetDirection(t));
    }

    [Fact]
    public void A_lane_that_is_not_a_start_point_keeps_its_cache()
    {
        var lane = Lane();
        lane.IsStartPoint = false;
        lane.SetPoint(3, new Vector3(50f, 0f, 0f));
        Assert.Equal(End, lane.CachedPoints[3]);
        lane.IsStartPoint = true;
        lane.SetPoint(3, new Vector3(50f, 0f, 0f));
        Assert.Equal(new Vector3(50f, 0f, 0f), lane.CachedPoints[3]);
    }

    /// <summary>
    /// No controls make a straight lane, one a quadratic and two a cubic. UpdateCachedPoints must
    /// come last, because the cached points are taken from the transforms and references set before
    /// it.
    /// </summary>
    private LaneBezierHandler Lane(params Vector3[] controls)
    {
        var start = new SceneObject(_host.Runtime, "Lane");
        start.Transform.Position = Start;
        var end = new SceneObject(_host.Runtime, "End", start);
        end.Transform.Position = End;
        var handler = start.AddComponent<LaneBezierHandler>();
        handler.IsStartPoint = true;
        handler.EndPoint = end.Transform;
        handler.BezierPoints = controls.Select(c =>
        {
            var o = new SceneObject(_host.Runtime, "Bezier", start);
            o.Transform.Position = c;
            return o.Transform;
        }).ToArray();
        handler.UpdateCachedPoints();
        return handler;
    }
}
