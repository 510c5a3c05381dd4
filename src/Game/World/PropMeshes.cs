using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>Adds the street props to a <see cref="MeshBuilder"/> in world space: benches, bins, hydrants, bus shelters, street signs, lamp posts and traffic lights.</summary>
public static class PropMeshes
{
    public const float LAMP_HEIGHT = 8f;
    public const float SIGNAL_POLE_HEIGHT = 5.6f;
    /// <summary>Height of the lamps' lens under the head of a street light.</summary>
    private const float LAMP_ARM = 1.9f;
    private const int POST_SEGMENTS = 6;
    private const float SHELTER_LENGTH = 3.8f;
    /// <summary>Metres across a signal lamp's glow at night, and how far in front of the housing it hangs (the lamp face is at 0.175).</summary>
    private const float SIGNAL_HALO_SIZE = 0.85f;
    private const float SIGNAL_HALO_AHEAD = 0.2f;
    private const float SHELTER_DEPTH = 1.4f;

    private static readonly Color Iron = new(0.18f, 0.20f, 0.21f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.20f);
    private static readonly Color BinGreen = new(0.16f, 0.30f, 0.20f);
    private static readonly Color HydrantRed = new(0.78f, 0.12f, 0.08f);
    private static readonly Color ShelterGlass = new(0.62f, 0.72f, 0.76f);
    private static readonly Color SignGreen = new(0.08f, 0.40f, 0.22f);
    private static readonly Color SignalBody = new(0.14f, 0.15f, 0.14f);
    private static readonly Color SignalYellow = new(0.85f, 0.68f, 0.12f);

    public static void Prop(MeshBuilder mb, PropPlan p)
    {
        var f = Vector3.Normalize(new Vector3(p.Facing.X, 0f, p.Facing.Z));
        var side = Vector3.Cross(f, Vector3.UnitY);
        var o = p.Position;
        switch (p.Kind)
        {
            case PropKind.Bench:
                Box(mb, o + new Vector3(0f, 0.45f, 0f), f, new Vector3(1.8f, 0.07f, 0.45f), Wood);
                Box(mb, o + new Vector3(0f, 0.78f, 0f) - f * 0.24f, f, new Vector3(1.8f, 0.36f, 0.06f), Wood);
                foreach (float x in new[] { -0.75f, 0.75f })
                    Box(mb, o + side * x + new Vector3(0f, 0.3f, 0f) - f * 0.05f, f, new Vector3(0.07f, 0.6f, 0.45f), Iron);
                break;
            case PropKind.Bin:
                mb.AddCylinderY(o, 0.27f, 0.85f, 8, BinGreen);
                mb.AddCylinderY(o + new Vector3(0f, 0.85f, 0f), 0.3f, 0.08f, 8, Iron);
                break;
            case PropKind.Hydrant:
                mb.AddCylinderY(o, 0.13f, 0.62f, 8, HydrantRed);
                mb.AddCone(o + new Vector3(0f, 0.62f, 0f), 0.15f, 0.14f, 8, HydrantRed * 0.85f);
                Box(mb, o + new Vector3(0f, 0.42f, 0f), f, new Vector3(0.42f, 0.1f, 0.1f), HydrantRed * 0.9f);
                Box(mb, o + new Vector3(0f, 0.03f, 0f), f, new Vector3(0.32f, 0.06f, 0.32f), Iron);
                break;
            case PropKind.BusStop:
                BusStop(mb, o, f, side);
                break;
            case PropKind.StreetSign:
                mb.AddCylinderY(o, 0.05f, 2.9f, POST_SEGMENTS, Iron);
                // Two name plates crossed at the top, one along each street.
                Box(mb, o + new Vector3(0f, 2.75f, 0f), f, new Vector3(1.1f, 0.22f, 0.03f), SignGreen);
                Box(mb, o + new Vector3(0f, 2.5f, 0f), side, new Vector3(1.1f, 0.22f, 0.03f), SignGreen);
                break;
        }
    }

    private static void BusStop(MeshBuilder mb, Vector3 o, Vector3 f, Vector3 side)
    {
        const float LENGTH = SHELTER_LENGTH, DEPTH = SHELTER_DEPTH, HEIGHT = 2.5f;
        var back = o - f * (DEPTH * 0.5f);
        Box(mb, o + new Vector3(0f, HEIGHT, 0f), f, new Vector3(LENGTH + 0.2f, 0.1f, DEPTH + 0.2f), Iron);
        Box(mb, back + new Vector3(0f, HEIGHT * 0.5f + 0.1f, 0f), f, new Vector3(LENGTH, HEIGHT - 0.3f, 0.04f), ShelterGlass);
        foreach (float x in new[] { -1f, 1f })
        {
            Box(mb, o + side * (x * LENGTH * 0.5f) + new Vector3(0f, HEIGHT * 0.5f, 0f) - f * (DEPTH * 0.5f), f, new Vector3(0.08f, HEIGHT, 0.08f), Iron);
            Box(mb, o + side * (x * LENGTH * 0.5f) + new Vector3(0f, HEIGHT * 0.5f, 0f) + f * (DEPTH * 0.45f), f, new Vector3(0.08f, HEIGHT, 0.08f), Iron);
        }
        Box(mb, back + f * 0.25f + new Vector3(0f, 0.45f, 0f), f, new Vector3(LENGTH * 0.6f, 0.06f, 0.35f), Wood);
    }

    /// <summary>The end wall of a bus shelter: a lit advert, on a material of its own so it can glow after dark.</summary>
    public static void ShelterPanel(MeshBuilder mb, PropPlan p)
    {
        var f = Vector3.Normalize(new Vector3(p.Facing.X, 0f, p.Facing.Z));
        var side = Vector3.Cross(f, Vector3.UnitY);
        Box(mb, p.Position + side * (SHELTER_LENGTH * 0.5f) + new Vector3(0f, 1.35f, 0f) - f * 0.1f, f,
            new Vector3(0.1f, 1.7f, SHELTER_DEPTH * 0.8f), Color.White);
    }

    /// <summary>A street light's post and arm; its lens (<see cref="LampLens"/>) glows on a material of its own.</summary>
    public static void LampPost(MeshBuilder mb, StreetLightPlan light)
    {
        var arm = light.ArmDirection;
        var side = Vector3.Cross(arm, Vector3.UnitY);
        mb.AddCylinderY(light.Position, 0.16f, 0.9f, POST_SEGMENTS, Iron);
        mb.AddCylinderY(light.Position, 0.1f, LAMP_HEIGHT, POST_SEGMENTS, CityMeshes.Metal);
        var top = light.Position + new Vector3(0f, LAMP_HEIGHT, 0f);
        Box(mb, top + arm * (LAMP_ARM * 0.5f), side, new Vector3(LAMP_ARM, 0.1f, 0.1f), CityMeshes.Metal);
        // The head: a flat housing over the lens.
        Box(mb, top + arm * LAMP_ARM + new Vector3(0f, -0.05f, 0f), side, new Vector3(0.8f, 0.16f, 0.36f), Iron);
    }

    public static void LampLens(MeshBuilder mb, StreetLightPlan light)
    {
        var side = Vector3.Cross(light.ArmDirection, Vector3.UnitY);
        Box(mb, LampHead(light), side, new Vector3(0.66f, 0.05f, 0.26f), Color.White);
    }

    /// <summary>Where a street light's lens hangs: the point its light comes from.</summary>
    public static Vector3 LampHead(StreetLightPlan light) =>
        light.Position + new Vector3(0f, LAMP_HEIGHT - 0.15f, 0f) + light.ArmDirection * LAMP_ARM;

    /// <summary>A traffic light's pole, arm and the two housings; the lamps go on their own materials (<see cref="SignalLamps"/>).</summary>
    public static void SignalPole(MeshBuilder mb, TrafficLightPlan t)
    {
        var f = t.Facing;
        var across = -Vector3.Cross(f, Vector3.UnitY);
        mb.AddCylinderY(t.Position, 0.13f, SIGNAL_POLE_HEIGHT, POST_SEGMENTS, SignalBody);
        var top = t.Position + new Vector3(0f, SIGNAL_POLE_HEIGHT - 0.2f, 0f);
        float reach = ArmReach(t);
        Box(mb, top + across * (reach * 0.5f), f, new Vector3(reach, 0.12f, 0.12f), SignalBody);
        foreach (var head in Heads(t))
        {
            Box(mb, head, f, new Vector3(0.36f, 1.0f, 0.3f), SignalBody);
            Box(mb, head - f * 0.16f, f, new Vector3(0.46f, 1.12f, 0.03f), SignalYellow);
        }
    }

    /// <summary>
    /// The three lamps of each housing, red at the top; <paramref name="state"/> picks which of them this call
    /// adds. A lamp is one face towards the traffic: the housing hides it from every other side, and a
    /// lamp is drawn across the whole city, so its sides would cost more than all the rest of it.
    /// </summary>
    public static void SignalLamps(MeshBuilder mb, TrafficLightPlan t, SignalState state)
    {
        var f = t.Facing;
        float dy = state switch { SignalState.Red => 0.32f, SignalState.Amber => 0f, _ => -0.32f };
        foreach (var head in Heads(t))
            Face(mb, head + new Vector3(0f, dy, 0f) + f * 0.175f, f, 0.22f, Color.White);
    }

    /// <summary>The glow round each of a light's <paramref name="state"/> lamps after dark: a larger square just in front of the lamp, textured 0..1.</summary>
    public static void SignalHalos(MeshBuilder mb, TrafficLightPlan t, SignalState state)
    {
        var f = t.Facing;
        float dy = state switch { SignalState.Red => 0.32f, SignalState.Amber => 0f, _ => -0.32f };
        foreach (var head in Heads(t))
            Face(mb, head + new Vector3(0f, dy, 0f) + f * SIGNAL_HALO_AHEAD, f, SIGNAL_HALO_SIZE, Color.White, 1f / SIGNAL_HALO_SIZE);
    }

    /// <summary>A square of side <paramref name="size"/> facing along the level direction <paramref name="z"/>.</summary>
    private static void Face(MeshBuilder mb, Vector3 center, Vector3 z, float size, Color color, float uvScale = 1f)
    {
        var x = Vector3.Cross(Vector3.UnitY, z) * (size * 0.5f);
        var y = new Vector3(0f, size * 0.5f, 0f);
        mb.AddQuad(center - x - y, center + x - y, center + x + y, center - x + y, color, uvScale);
    }

    /// <summary>One housing over the lanes at the arm's end and one on the pole at eye height.</summary>
    private static Vector3[] Heads(TrafficLightPlan t)
    {
        var across = -Vector3.Cross(t.Facing, Vector3.UnitY);
        var top = t.Position + new Vector3(0f, SIGNAL_POLE_HEIGHT - 0.2f, 0f);
        return [top + across * (ArmReach(t) - 0.5f) - new Vector3(0f, 0.65f, 0f), t.Position + new Vector3(0f, 2.9f, 0f) + t.Facing * 0.22f];
    }

    /// <summary>The arm reaches over the arriving lanes, stopping short of the middle of the road.</summary>
    private static float ArmReach(TrafficLightPlan t) => MathF.Max(2f, t.ArmReach * 0.6f);

    /// <summary>A box turned so its Z runs along the level direction <paramref name="z"/> (its X across it, Y up).</summary>
    private static void Box(MeshBuilder mb, Vector3 center, Vector3 z, Vector3 size, Color color)
    {
        var x = Vector3.Cross(Vector3.UnitY, z);
        var saved = mb.Matrix;
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0f, 0f, 1f, 0f, 0f, z.X, z.Y, z.Z, 0f, center.X, center.Y, center.Z, 1f);
        mb.Matrix = basis * saved;
        mb.AddBox(Vector3.Zero, size, color, bottom: false);
        mb.Matrix = saved;
    }
}
