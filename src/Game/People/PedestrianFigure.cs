using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.People;

/// <summary>How a figure stands this frame.</summary>
/// <param name="Feet">The ground point under it.</param>
/// <param name="Forward">The level direction it faces.</param>
/// <param name="Phase">Where in its walk cycle it is, radians (one cycle is two steps).</param>
/// <param name="Stride">0 standing still .. 1 a full walking stride.</param>
/// <param name="Lean">Sideways lean, radians, positive towards its right (a person throwing themself aside).</param>
/// <param name="Seated">Sitting on a seat at <see cref="PedestrianFigure.SEAT_HEIGHT"/>.</param>
/// <param name="ArmsOut">0 arms down .. 1 arms flung out (a dive).</param>
public readonly record struct FigurePose(Vector3 Feet, Vector3 Forward, float Phase, float Stride, float Lean, bool Seated, float ArmsOut);

/// <summary>
/// Low-poly people made of boxes: feet, shins, thighs, hips, body, arms, hands, head and hair near the camera,
/// six boxes (legs, hips, body with arms, head, hair) further away. Legs and arms swing from their joints with
/// the walk cycle; seated figures bend at hip and knee.
/// </summary>
public static class PedestrianFigure
{
    /// <summary>Height of a seat above the ground under it, metres.</summary>
    public const float SEAT_HEIGHT = 0.47f;
    /// <summary>Boxes of one near figure at most, and of one far figure.</summary>
    public const int NEAR_BOXES = 17;
    public const int FAR_BOXES = 6;

    private const float FOOT = 0.07f;
    private const float SHIN = 0.42f;
    private const float THIGH = 0.42f;
    private const float BODY = 0.5f;
    private const float UPPER_ARM = 0.29f;
    private const float FOREARM = 0.25f;
    private const float THIGH_SWING = 0.42f;
    private const float ARM_SWING = 0.38f;
    private const float KNEE_BEND = 0.75f;

    public static void Add(CrowdMesh mesh, PedestrianLook look, in FigurePose pose, bool near)
    {
        float h = look.Height, w = look.Width;
        // A child's head is large for its body.
        float head = look.Shape == BodyShape.Child ? 1.2f : 1f;
        var fwd = pose.Forward;
        var up0 = Vector3.UnitY;
        var right0 = Vector3.Cross(fwd, up0);
        float cl = MathF.Cos(pose.Lean), sl = MathF.Sin(pose.Lean);
        var up = up0 * cl + right0 * sl;
        var right = right0 * cl - up0 * sl;

        float hipHeight = (FOOT + SHIN + THIGH) * h;
        var hip = pose.Seated ? pose.Feet + up0 * (SEAT_HEIGHT + 0.06f) - fwd * 0.02f : pose.Feet + up * hipHeight;
        float bob = pose.Seated ? 0f : pose.Stride * 0.025f * MathF.Abs(MathF.Cos(pose.Phase));
        hip += up * bob;
        var bodyBottom = hip + up * (0.08f * h);
        var shoulders = bodyBottom + up * (BODY * h);

        Color lowerLegs = look.Lower == LowerWear.Trousers ? look.Bottom : look.Skin;
        float swing = MathF.Sin(pose.Phase) * THIGH_SWING * pose.Stride;
        // Legs: thigh then shin from the hip; the knee bends most as the leg comes forward.
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side * swing;
            var joint = hip + right * (side * 0.095f * w);
            Vector3 thighDir, shinDir;
            if (pose.Seated)
            {
                thighDir = fwd;
                shinDir = -up0;
            }
            else
            {
                float knee = KNEE_BEND * pose.Stride * MathF.Max(0f, MathF.Sin(pose.Phase * side + 1.1f));
                thighDir = -up * MathF.Cos(s) + fwd * MathF.Sin(s);
                shinDir = -up * MathF.Cos(s - knee) + fwd * MathF.Sin(s - knee);
            }
            var kneeAt = joint + thighDir * (THIGH * h);
            var ankle = kneeAt + shinDir * (SHIN * h);
            if (near)
            {
                Limb(mesh, joint, thighDir, right, THIGH * h, 0.145f * w, 0.155f * w, look.Bottom);
                Limb(mesh, kneeAt, shinDir, right, SHIN * h, 0.11f * w, 0.12f * w, lowerLegs);
                var foot = ankle + fwd * (0.05f * h) - up0 * (FOOT * h * 0.5f);
                mesh.AddBox(foot, right * (0.055f * w), up0 * (FOOT * h * 0.5f), -fwd * (0.13f * h), look.Shoes);
            }
            else
            {
                // One box from hip to ankle along the thigh's swing.
                Limb(mesh, joint, thighDir, right, (THIGH + SHIN + FOOT) * h, 0.14f * w, 0.15f * w, look.Bottom);
            }
        }

        // Hips and body (a coat reaches down over the hips; a skirt flares over the thighs).
        var back = -fwd;
        if (look.Lower == LowerWear.Skirt)
            mesh.AddBox(hip - up * (0.1f * h), right * (0.2f * w), up * (0.19f * h), back * (0.15f * w), look.Bottom);
        else
            mesh.AddBox(hip, right * (0.17f * w), up * (0.09f * h), back * (0.105f * w), look.Bottom);
        float belly = look.Shape == BodyShape.Broad ? 1.18f : 1f;
        var bodyColor = look.Top;
        if (look.Coat)
        {
            var coatBottom = hip - up * (0.22f * h);
            var mid = (coatBottom + shoulders) * 0.5f;
            mesh.AddBox(mid, right * (0.205f * w), up * (Vector3.Distance(coatBottom, shoulders) * 0.5f), back * (0.125f * w * belly), bodyColor);
        }
        else
        {
            mesh.AddBox((bodyBottom + shoulders) * 0.5f, right * ((near ? 0.19f : 0.24f) * w), up * (BODY * h * 0.5f), back * (0.11f * w * belly), bodyColor);
        }

        // Arms swing against the legs; flung out in a dive.
        if (near)
        {
            var sleeve = look.ShortSleeves ? look.Skin : bodyColor;
            for (int side = -1; side <= 1; side += 2)
            {
                float a = -side * swing * (ARM_SWING / THIGH_SWING);
                var shoulder = shoulders - up * (0.05f * h) + right * (side * (0.19f * w + 0.045f));
                var hang = -up * MathF.Cos(a) + fwd * MathF.Sin(a);
                var flung = Vector3.Normalize(right * side + up * 0.6f);
                var upperDir = Vector3.Normalize(Vector3.Lerp(hang + right * (side * 0.08f), flung, pose.ArmsOut));
                float elbow = pose.Seated ? 0.9f : 0.25f + 0.25f * pose.Stride;
                var foreDir = Vector3.Normalize(upperDir * MathF.Cos(elbow) + fwd * MathF.Sin(elbow));
                Limb(mesh, shoulder, upperDir, right, UPPER_ARM * h, 0.09f * w, 0.1f * w, bodyColor);
                var elbowAt = shoulder + upperDir * (UPPER_ARM * h);
                Limb(mesh, elbowAt, foreDir, right, FOREARM * h, 0.08f * w, 0.085f * w, sleeve);
                var hand = elbowAt + foreDir * (FOREARM * h + 0.045f * h);
                mesh.AddBox(hand, right * 0.035f, up0 * (0.045f * h), back * 0.04f, look.Skin);
            }
        }

        // Head and hair.
        float hs = head * MathF.Max(h, 0.85f);
        var headCentre = shoulders + up * (0.035f * h + 0.12f * hs);
        mesh.AddBox(headCentre, right * (0.1f * hs), up * (0.12f * hs), back * (0.11f * hs), look.Skin);
        switch (look.Hair)
        {
            case HairStyle.Short:
                mesh.AddBox(headCentre + up * (0.1f * hs) + back * (0.01f * hs), right * (0.107f * hs), up * (0.04f * hs), back * (0.117f * hs), look.HairColor);
                break;
            case HairStyle.Long:
                mesh.AddBox(headCentre + up * (0.1f * hs) + back * (0.01f * hs), right * (0.107f * hs), up * (0.04f * hs), back * (0.117f * hs), look.HairColor);
                if (near)
                    mesh.AddBox(headCentre - up * (0.06f * hs) + back * (0.1f * hs), right * (0.105f * hs), up * (0.14f * hs), back * (0.03f * hs), look.HairColor);
                break;
            case HairStyle.Cap:
                mesh.AddBox(headCentre + up * (0.1f * hs), right * (0.108f * hs), up * (0.045f * hs), back * (0.115f * hs), look.HairColor);
                if (near)
                    mesh.AddBox(headCentre + up * (0.07f * hs) - back * (0.16f * hs), right * (0.09f * hs), up * (0.012f * hs), back * (0.06f * hs), look.HairColor);
                break;
        }
    }

    /// <summary>A limb from its joint along <paramref name="dir"/>: its open end (a box here has no face on that side) is at the joint, where the body covers it.</summary>
    private static void Limb(CrowdMesh mesh, Vector3 joint, Vector3 dir, Vector3 right, float length, float width, float depth, Color color)
    {
        // The limb's own axes: y from the joint out along it; x across it (level when the limb swings forward and back).
        var x = right - dir * Vector3.Dot(right, dir);
        x = x.LengthSquared() < 1e-6f ? right : Vector3.Normalize(x);
        var z = Vector3.Cross(x, dir);
        mesh.AddBox(joint + dir * (length * 0.5f), x * (width * 0.5f), dir * (length * 0.5f), z * (depth * 0.5f), color);
    }
}
