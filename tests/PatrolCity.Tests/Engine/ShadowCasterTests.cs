/*
 * Checks ShadowMap.CasterMesh against combinations of a renderer's shadow switches and its
 * optional far mesh. Each row sets up one MeshRenderer and asks for its caster twice, once per
 * map, without drawing anything. Results are compared by reference.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Tests.Physics;
using Xunit;

namespace PatrolCity.Tests.Engine;

/// <summary>What each renderer casts into the near shadow map and into the wide one.</summary>
public sealed class ShadowCasterTests
{
    public enum Caster { Detail, Plain, Nothing }

    /// <summary>
    /// The rows cover, in order: no plain mesh, so the detail serves both maps; a plain mesh that
    /// replaces it in the wide map only; far casting off, which wins over having a plain mesh; and
    /// casting off altogether, which wins over everything.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, Caster.Detail, Caster.Detail)]
    [InlineData(true, true, true, Caster.Detail, Caster.Plain)]
    [InlineData(true, false, true, Caster.Detail, Caster.Nothing)]
    [InlineData(false, true, true, Caster.Nothing, Caster.Nothing)]
    public void The_wide_map_takes_the_plain_stand_in_and_leaves_out_what_casts_only_near(
        bool castShadows, bool castsFar, bool hasPlain, Caster near, Caster wide)
    {
        using var host = PhysicsScenes.NewHost();
        var detail = Box("Detail");
        var plain = Box("Plain");
        var r = new SceneObject("Block").AddComponent<MeshRenderer>();
        r.Mesh = detail;
        r.Material = new Material("Stone", Shaders.LIT, Color.White);
        r.CastShadows = castShadows;
        r.CastsFarShadows = castsFar;
        r.FarShadowMesh = hasPlain ? plain : null;

        Assert.Same(Expected(near), ShadowMap.CasterMesh(r, wide: false));
        Assert.Same(Expected(wide), ShadowMap.CasterMesh(r, wide: true));

        // Nothing maps to null, the value CasterMesh returns for a renderer that is left out.
        Mesh? Expected(Caster c) => c switch { Caster.Detail => detail, Caster.Plain => plain, _ => null };
    }

    /// <summary>
    /// The detail and plain boxes have identical geometry, so only object identity tells them
    /// apart.
    /// </summary>
    private static Mesh Box(string name)
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return mb.Build(name);
    }
}
