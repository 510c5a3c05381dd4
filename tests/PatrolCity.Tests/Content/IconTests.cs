/*
 * Checks the textures Icons.Get returns, pixel by pixel. One theory tests size, white colour,
 * coverage and soft edges of a single icon, and takes its cases from the Icon enum, so a new value
 * is covered without touching the tests. The facts then set icons against each other: pairs must
 * differ, the two arrows must mirror, and repeated calls must give one texture.
 */
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class IconTests
{
    public static TheoryData<Icon> AllIcons => new(Enum.GetValues<Icon>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void An_icon_is_white_on_transparent_antialiased_and_fills_a_sensible_share(Icon icon)
    {
        var texture = Icons.Get(icon);
        int side = icon == Icon.SteeringWheel ? Icons.WHEEL_SIZE : Icons.SIZE;

        Assert.Equal(side, texture.Width);
        Assert.Equal(side, texture.Height);
        int covered = 0, partial = 0;
        for (int i = 0; i < texture.Pixels.Length; i += 4)
        {
            Assert.True(texture.Pixels[i] == 255 && texture.Pixels[i + 1] == 255 && texture.Pixels[i + 2] == 255, "every pixel is white, so a tint shows true");
            byte a = texture.Pixels[i + 3];
            // Alpha runs from 0 to 255, and the two counts can overlap: 200 adds to both covered
            // and partial, 100 only to partial, 255 only to covered.
            if (a > 127)
                covered++;
            if (a is > 0 and < 255)
                partial++;
        }
        double share = covered / (double)(side * side);
        Assert.InRange(share, 0.08, 0.8);
        Assert.True(partial > side, "edges are antialiased");
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
        Assert.Equal(0f, texture.GetPixel(side - 1, 0).A);
    }

    [Fact]
    public void Icons_differ_from_each_other()
    {
        var icons = Enum.GetValues<Icon>();
        // Compare on the common 128-pixel grid.
        float Alpha(Texture2D t, int x, int y) => t.GetPixel(x * t.Width / Icons.SIZE, y * t.Height / Icons.SIZE).A;
        for (int i = 0; i < icons.Length; i++)
        {
            for (int j = i + 1; j < icons.Length; j++)
            {
                var a = Icons.Get(icons[i]);
                var b = Icons.Get(icons[j]);
                double diff = 0;
                for (int y = 0; y < Icons.SIZE; y++)
                {
                    for (int x = 0; x < Icons.SIZE; x++)
                        diff += MathF.Abs(Alpha(a, x, y) - Alpha(b, x, y));
                }
                // On 16384 grid points a mean above 0.05 needs a summed alpha difference above
                // 819.2, about 820 points solid in one icon and clear in the other.
                Assert.True(diff / (Icons.SIZE * Icons.SIZE) > 0.05, $"{icons[i]} and {icons[j]} look alike");
            }
        }
    }

    [Fact]
    public void Left_and_right_arrows_are_mirror_images()
    {
        var left = Icons.Get(Icon.ArrowLeft);
        var right = Icons.Get(Icon.ArrowRight);
        // Checks one row in seven. Column 0 of the left arrow meets the last column of the right
        // one, and alphas are compared after rounding to one decimal.
        for (int y = 0; y < Icons.SIZE; y += 7)
        {
            for (int x = 0; x < Icons.SIZE; x++)
                Assert.Equal(left.GetPixel(x, y).A, right.GetPixel(Icons.SIZE - 1 - x, y).A, 1);
        }
    }

    [Fact]
    public void The_same_icon_is_drawn_once()
    {
        Assert.Same(Icons.Get(Icon.Coin), Icons.Get(Icon.Coin));
    }
}
