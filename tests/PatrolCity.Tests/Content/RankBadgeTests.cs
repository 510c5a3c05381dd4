/*
 * Examines the textures RankBadges.Get hands out, across the whole range of ranks. Difference
 * reduces two badges to one number, which the first test holds against a low limit for any pair
 * and a higher one for neighbours. The other tests look at single badges: clamping of ranks
 * outside 0 to 23, opacity at the centre and corners, and the rim colour that separates the
 * metals.
 */
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class RankBadgeTests
{
    /// <summary>Mean difference per channel (0..255) between two badges.</summary>
    private static double Difference(Texture2D a, Texture2D b)
    {
        // Subtracting two bytes yields an int, so a negative difference survives until Math.Abs.
        // The loop follows the length of a, so both badges need the same size.
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
            sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }

    [Fact]
    public void All_badges_differ_from_each_other_and_most_from_their_neighbours()
    {
        var badges = Enumerable.Range(0, RankBadges.COUNT).Select(RankBadges.Get).ToArray();

        for (int i = 0; i < badges.Length; i++)
        {
            for (int j = i + 1; j < badges.Length; j++)
                Assert.True(Difference(badges[i], badges[j]) > 1.0, $"badges {i} and {j} look alike");
        }
        // Next ranks must be told apart at a glance, not only by a few pixels.
        for (int i = 0; i + 1 < badges.Length; i++)
            Assert.True(Difference(badges[i], badges[i + 1]) > 2.0, $"badge {i + 1} is too close to badge {i}");
    }

    /// <summary>
    /// Ranks clamp to 0..23 rather than wrap or throw. Assert.Same also requires the clamped rank
    /// to share the instance of the edge badge.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(24, 23)]
    [InlineData(1000, 23)]
    public void Ranks_out_of_range_get_the_nearest_badge(int rank, int expected) =>
        Assert.Same(RankBadges.Get(expected), RankBadges.Get(rank));

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(23)]
    public void A_badge_is_opaque_in_the_middle_clear_in_the_corners_and_has_soft_edges(int rank)
    {
        var badge = RankBadges.Get(rank);

        Assert.Equal(RankBadges.SIZE, badge.Width);
        Assert.Equal(RankBadges.SIZE, badge.Height);
        Assert.Equal(1f, badge.GetPixel(RankBadges.SIZE / 2, RankBadges.SIZE / 2).A);
        Assert.Equal(0f, badge.GetPixel(0, 0).A);
        Assert.Equal(0f, badge.GetPixel(RankBadges.SIZE - 1, RankBadges.SIZE - 1).A);
        int partial = 0;
        // Starts at 3 and steps by 4 to visit only the alpha byte of each pixel.
        for (int i = 3; i < badge.Pixels.Length; i += 4)
        {
            if (badge.Pixels[i] is > 0 and < 255)
                partial++;
        }
        Assert.True(partial > RankBadges.SIZE, "the outline is antialiased");
    }

    [Fact]
    public void Metals_climb_from_bronze_to_platinum()
    {
        // The rim of each metal's first badge, on the left edge of its backing.
        static Color Rim(int rank)
        {
            var badge = RankBadges.Get(rank);
            for (int x = 0; x < RankBadges.SIZE / 2; x++)
            {
                var c = badge.GetPixel(x, RankBadges.SIZE / 2);
                // Walking inwards from the left, this passes over soft edge pixels and dark ones:
                // a solid pixel with channels of 0.3 sums to 0.9 and is skipped, one with 0.5 sums
                // to 1.5 and is returned.
                if (c.A > 0.99f && c.R + c.G + c.B > 1.2f)
                    return c;
            }
            return Color.Clear;
        }

        // Each metal spans six ranks, so these four samples must move if the number of badges per
        // metal changes.
        var bronze = Rim(0);
        var silver = Rim(6);
        var gold = Rim(12);
        var platinum = Rim(18);
        Assert.True(bronze.R > bronze.B * 1.4f, "bronze is warm");
        Assert.True(MathF.Abs(silver.R - silver.B) < 0.15f, "silver is neutral");
        Assert.True(gold.R > gold.B * 1.6f && gold.G > bronze.G, "gold is yellow");
        Assert.True(platinum.B >= platinum.R, "platinum is cool");
    }
}
