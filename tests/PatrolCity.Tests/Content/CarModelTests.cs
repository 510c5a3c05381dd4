/*
 * Checks the geometry, materials and size limits of the car models built by CarModels.Build.
 * Theories take their styles from CarStyles.Police or straight from the enum, so a style added to
 * the enum is picked up without further work. The tests find the body mostly as the first
 * MeshRenderer under the root and other parts by child name, then judge the meshes by bounds,
 * triangle winding and vertex colours. Axes matter throughout: forward is -Z, left is -X and the
 * ground is at Y = 0.
 */
using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class CarModelTests : IDisposable
{
    /// <summary>Past the overlays (lettering, stripes), which sit a few millimetres off the panels.</summary>
    private const float RAY_START = 0.015f;

    private static readonly Color DarkBlue = new(0.05f, 0.08f, 0.25f);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own host and Dispose
    /// ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public static TheoryData<CarStyle> PoliceStyles => new(CarStyles.Police);

    public static TheoryData<CarStyle> AllStyles => new(Enum.GetValues<CarStyle>());

    public static TheoryData<CarStyle, CarLivery> EveryBuild()
    {
        var data = new TheoryData<CarStyle, CarLivery>();
        foreach (var style in Enum.GetValues<CarStyle>())
        {
            foreach (var livery in Enum.GetValues<CarLivery>())
                data.Add(style, livery);
        }
        return data;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(PoliceStyles))]
    public void A_police_car_has_paint_first_four_wheels_and_both_siren_lamps(CarStyle style)
    {
        var car = CarModels.Build(style, CarLivery.Police, DarkBlue);

        // A search for the first renderer has to land on the painted body, as
        // GetComponentInChildren gives back just one; several tests below fetch the body this way.
        var first = car.Root.GetComponentInChildren<MeshRenderer>();
        Assert.NotNull(first);
        Assert.Same(car.Paint, first.Material);
        Assert.Equal($"Paint {style}", car.Paint.Name);
        Assert.Equal(CarModels.WheelNames, car.Wheels.Select(w => w.Owner.Name));
        Assert.All(car.Wheels, w => Assert.Same(car.Root.Transform, w.Parent));

        var materials = car.Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material).ToList();
        Assert.NotNull(car.SirenRed);
        Assert.NotNull(car.SirenBlue);
        Assert.Contains(car.SirenRed, materials);
        Assert.Contains(car.SirenBlue, materials);
        Assert.True(car.SirenRed.Emission.R > car.SirenRed.Emission.B, "the red lamp glows red");
        Assert.True(car.SirenBlue.Emission.B > car.SirenBlue.Emission.R, "the blue lamp glows blue");
    }

    [Theory]
    [MemberData(nameof(AllStyles))]
    public void Wheels_sit_on_the_ground_at_the_axles_and_are_centred_on_their_hubs(CarStyle style)
    {
        var car = CarModels.Build(style, CarLivery.Civilian, Color.White);

        for (int i = 0; i < 4; i++)
        {
            var p = car.Wheels[i].LocalPosition;
            // Indices 0 to 3 mean front left, front right, rear left, rear right: wheel 2 is even,
            // so left, and not below 2, so rear.
            bool left = i % 2 == 0, front = i < 2;
            // A hub one radius above the ground lets the tyre touch it at Y = 0.
            Assert.Equal(car.WheelRadius, p.Y, 4);
            Assert.Equal(left ? -car.TrackWidth / 2 : car.TrackWidth / 2, p.X, 4);
            // Forward is -Z: the front axle is on the negative side.
            Assert.Equal(front ? -car.Wheelbase / 2 : car.Wheelbase / 2, p.Z, 4);
            var mesh = car.Wheels[i].Owner.GetComponent<MeshRenderer>()!.Mesh!;
            // A mesh off centre in Y or Z would wobble when the wheel turns about its X axis; in X
            // it has to be off centre, as the rim check below demands.
            Assert.Equal(0f, mesh.BoundsCenter.Y, 3);
            Assert.Equal(0f, mesh.BoundsCenter.Z, 3);
            Assert.Equal(car.WheelRadius, mesh.BoundsMax.Y, 3);
            // The rim faces outwards: the mesh reaches further out than in.
            Assert.True(left ? mesh.BoundsCenter.X < 0 : mesh.BoundsCenter.X > 0);
        }
    }

    [Theory]
    [MemberData(nameof(AllStyles))]
    public void Head_lamps_are_at_the_front_tail_lamps_at_the_back_and_the_body_fits_its_size(CarStyle style)
    {
        var car = CarModels.Build(style, CarLivery.Civilian, Color.White);
        Mesh MeshOf(string name) => car.Root.Transform.Find(name)!.Owner.GetComponent<MeshRenderer>()!.Mesh!;

        Assert.True(MeshOf("HeadLights").BoundsMax.Z < -car.Wheelbase / 2, "head lamps ahead of the front axle");
        Assert.True(MeshOf("TailLights").BoundsMin.Z > car.Wheelbase / 2, "tail lamps behind the rear axle");
        var body = MeshOf("Body");
        // Mirrors widen the mesh beyond the stated body, so up to 0.25 extra is allowed for the
        // width only; the other limits get just the tolerance of 0.02.
        const float MIRRORS = 0.25f, TOLERANCE = 0.02f;
        Assert.InRange(body.BoundsMax.X - body.BoundsMin.X, car.BodySize.X - TOLERANCE, car.BodySize.X + MIRRORS);
        Assert.InRange(body.BoundsMax.Z - body.BoundsMin.Z, car.BodySize.Z - TOLERANCE, car.BodySize.Z + TOLERANCE);
        Assert.InRange(body.BoundsMax.Y, car.BodySize.Y - TOLERANCE, car.BodySize.Y + TOLERANCE);
        Assert.InRange(body.BoundsMin.Y, car.GroundClearance - TOLERANCE, car.GroundClearance + TOLERANCE);
        Assert.True(car.GroundClearance > 0f && car.GroundClearance < car.WheelRadius * 2f);
    }

    [Theory]
    [MemberData(nameof(AllStyles))]
    public void Glass_faces_out_of_the_cabin(CarStyle style)
    {
        var car = CarModels.Build(style, CarLivery.Civilian, Color.White);
        var glass = car.Root.Transform.Find("Glass")!.Owner.GetComponent<MeshRenderer>()!.Mesh!;
        // The middle of the glass at X = 0 serves as a point inside the cabin, from which outward
        // directions are measured.
        var cabinCentre = new Vector3(0, glass.BoundsCenter.Y, glass.BoundsCenter.Z);

        Assert.NotEmpty(glass.Vertices);
        for (int t = 0; t < glass.Indices.Length; t += 3)
        {
            var a = glass.Vertices[glass.Indices[t]];
            var b = glass.Vertices[glass.Indices[t + 1]];
            var c = glass.Vertices[glass.Indices[t + 2]];
            // The cross product of two edges points to the side the triangle faces. A positive dot
            // product with the line from the cabin centre to the triangle's middle means it looks
            // away from the cabin.
            var winding = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(winding, (a + b + c) / 3f - cabinCentre) > 0, $"glass triangle {t / 3} of {style} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(AllStyles))]
    public void The_body_faces_outwards_and_its_normals_match_the_winding(CarStyle style)
    {
        var body = CarModels.Build(style, CarLivery.Police, DarkBlue).Root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        // Faces are judged by parity: a ray that crosses 0 or 2 triangles began outside, one that
        // crosses 1 began inside the shell. It starts RAY_START off the face, so the face itself
        // isn't hit. With 1000 triangles, at least 901 must face out.
        int outward = 0, triangles = body.Indices.Length / 3;
        for (int t = 0; t < body.Indices.Length; t += 3)
        {
            var a = body.Vertices[body.Indices[t]];
            var b = body.Vertices[body.Indices[t + 1]];
            var c = body.Vertices[body.Indices[t + 2]];
            var winding = Vector3.Cross(b - a, c - a);
            // Only the sign matters, so a smoothed normal may lean away from the flat one by less
            // than 90 degrees. The normal is read at the triangle's first corner.
            Assert.True(Vector3.Dot(winding, body.Normals[body.Indices[t]]) > 0, $"{style}: a normal disagrees with its triangle's winding");
            // A face looks out of the body when a ray along its normal crosses the shell an even number of times.
            if (RayCrossings(body, (a + b + c) / 3f + Vector3.Normalize(winding) * RAY_START, Vector3.Normalize(winding)) % 2 == 0)
                outward++;
        }
        // Faces hidden under add-ons (scoop, rails, cargo box) may look in; the shell must not.
        Assert.True(outward > triangles * 0.9, $"{style}: only {outward} of {triangles} triangles face out");
    }

    /// <summary>
    /// Counts the triangles a ray hits, using the Möller-Trumbore test: u and v are the hit point's
    /// weights along the edges e1 and e2. Triangles facing either way count, because the sign of
    /// det rejects none.
    /// </summary>
    private static int RayCrossings(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        int hits = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var e1 = mesh.Vertices[mesh.Indices[t + 1]] - a;
            var e2 = mesh.Vertices[mesh.Indices[t + 2]] - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            // A ray almost parallel to the triangle gives a det near zero, and dividing by it
            // would give useless weights.
            if (MathF.Abs(det) < 1e-9f)
                continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f)
                continue;
            var q = Vector3.Cross(s, e1);
            // Checking v alone isn't enough: with u = 0.7 and v = 0.6 the point is inside the
            // parallelogram of the two edges but outside the triangle, as 1.3 is above 1.
            float v = Vector3.Dot(direction, q) / det;
            if (v < 0f || u + v > 1f)
                continue;
            // This quotient is the distance along the ray; at zero or below, the triangle touches
            // the start or lies behind it and isn't counted.
            if (Vector3.Dot(e2, q) / det > 0f)
                hits++;
        }
        return hits;
    }

    [Theory]
    [MemberData(nameof(EveryBuild))]
    public void Every_car_stays_within_the_vertex_limits(CarStyle style, CarLivery livery)
    {
        var car = CarModels.Build(style, livery, DarkBlue);
        var renderers = car.Root.GetComponentsInChildren<MeshRenderer>();

        Assert.All(renderers, r => Assert.InRange(r.Mesh!.Vertices.Length, 1, Mesh.MAX_VERTICES));
        Assert.InRange(renderers.Sum(r => r.Mesh!.Vertices.Length), 1, CarModels.MAX_CAR_VERTICES);
        Assert.Equal(renderers.Sum(r => r.Mesh!.Vertices.Length), CarModels.VertexCount(style, livery));
    }

    [Fact]
    public void Each_build_gets_its_own_materials_while_meshes_are_shared()
    {
        var a = CarModels.Build(CarStyle.Sedan, CarLivery.Police, DarkBlue);
        var b = CarModels.Build(CarStyle.Sedan, CarLivery.Police, DarkBlue);
        var c = CarModels.Build(CarStyle.Coupe, CarLivery.Police, DarkBlue);

        Assert.NotSame(a.Paint, b.Paint);
        Assert.NotSame(a.SirenRed, b.SirenRed);
        Assert.NotEqual(a.Paint.Name, c.Paint.Name);
        // The mesh is one object for both cars, so whoever changes its vertices changes both.
        Assert.Same(a.Root.GetComponentInChildren<MeshRenderer>()!.Mesh, b.Root.GetComponentInChildren<MeshRenderer>()!.Mesh);

        // Switching one car's paint shader leaves the other alone.
        a.Paint.Shader = Shaders.UNLIT_LIGHTMAPPED;
        Assert.Equal(Shaders.CAR_PAINT, b.Paint.Shader);
    }

    [Fact]
    public void A_civilian_car_has_no_light_bar_and_carries_its_paint_in_the_body_colours()
    {
        var red = new Color(0.8f, 0.1f, 0.1f);
        var car = CarModels.Build(CarStyle.TrafficSedan, CarLivery.Civilian, red);

        Assert.Null(car.SirenRed);
        Assert.Null(car.SirenBlue);
        Assert.Null(car.Root.Transform.Find("LightBar"));
        var body = car.Root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        int painted = body.Colors!.Count(c => c == red);
        Assert.True(painted > body.Colors!.Length / 2, "most of the body is the paint colour");
    }

    [Fact]
    public void The_police_livery_adds_white_panels_that_a_plain_body_lacks()
    {
        // Style and paint are the same for both, so white vertices in the first can come only from
        // the livery.
        var police = CarModels.Build(CarStyle.Sedan, CarLivery.Police, DarkBlue).Root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        var plain = CarModels.Build(CarStyle.Sedan, CarLivery.Civilian, DarkBlue).Root.GetComponentInChildren<MeshRenderer>()!.Mesh!;

        static int Whites(Mesh m) => m.Colors!.Count(c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.Equal(0, Whites(plain));
        Assert.True(Whites(police) > 100);
    }

    [Theory]
    [InlineData(CarStyle.Sports, true)]
    [InlineData(CarStyle.Supercar, true)]
    [InlineData(CarStyle.Sedan, false)]
    [InlineData(CarStyle.Muscle, false)]
    public void Only_the_two_sports_cars_stand_on_the_raised_spot(CarStyle style, bool raised) =>
        Assert.Equal(raised, style.IsSportsCar());
}
