/*
 * Checks which mesh the shadow map picks for a renderer, near and wide, and how the wide map's
 * casters are dealt out over a cycle of shares. The first test sets a renderer's flags and
 * compares the chosen mesh by reference. The second needs no scene: it asks each share which
 * caster numbers it takes.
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
    /// <summary>
    /// The expected pick in the table below; Nothing stands for a null mesh.
    /// </summary>
    public enum Caster { Detail, Plain, Nothing }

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

        // Both boxes have the same shape, so only the reference tells which was chosen. For
        // Nothing both sides are null, which also counts as the same.
        Assert.Same(Expected(near), ShadowMap.CasterMesh(r, wide: false));
        Assert.Same(Expected(wide), ShadowMap.CasterMesh(r, wide: true));

        Mesh? Expected(Caster c) => c switch { Caster.Detail => detail, Caster.Plain => plain, _ => null };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Over_one_cycle_of_shares_every_caster_of_the_wide_map_is_drawn_once_and_what_moves_in_the_last(int count)
    {
        const int LARGE = 11;
        // Number -1 stands for what moves and must fall to the last share; 0 to 10 are the large
        // casters. With a count of 1 the single share takes them all.
        for (int large = -1; large < LARGE; large++)
        {
            var takers = Enumerable.Range(0, count).Where(i => new ShadowMap.FarShare(i, count).Takes(large)).ToList();
            Assert.Single(takers);
            if (large < 0)
                Assert.Equal(count - 1, takers[0]);
        }
        // The large casters are dealt evenly: no share takes more than one over another.
        var sizes = Enumerable.Range(0, count).Select(i => Enumerable.Range(0, LARGE).Count(l => new ShadowMap.FarShare(i, count).Takes(l))).ToList();
        // Eleven does not divide by 2 or 4, so uneven deals are tested: 6 and 5, or three shares
        // of 3 and one of 2.
        Assert.True(sizes.Max() - sizes.Min() <= 1);
    }

    private static Mesh Box(string name)
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return mb.Build(name);
    }
}
