/*
 * Describes a person's appearance as an immutable value and draws one by chance from fixed
 * palettes. Random makes its choices in sequence from the caller's generator, with build drawn
 * first because it limits height and coat. Some draws are skipped depending on earlier results, so
 * adding, removing or reordering one changes each later choice for the same seed.
 */
using PatrolCity.Engine.Rendering;

namespace PatrolCity.People;

/// <summary>The build of a person: proportions the figure is scaled by.</summary>
public enum BodyShape
{
    Slim,
    Average,
    Broad,
    Child,
}

public enum HairStyle
{
    Short,
    Long,
    Bald,
    Cap,
}

/// <summary>What a person wears below the waist.</summary>
public enum LowerWear
{
    Trousers,
    Skirt,
    Shorts,
}

/// <summary>How one person looks: build, height, hair and the colours of skin and clothes.</summary>
public sealed record PedestrianLook(BodyShape Shape, float Height, HairStyle Hair, LowerWear Lower, bool Coat, bool ShortSleeves,
    Color Skin, Color HairColor, Color Top, Color Bottom, Color Shoes)
{
    private static readonly Color[] Skins =
    [
        new(0.96f, 0.80f, 0.67f), new(0.89f, 0.70f, 0.56f), new(0.78f, 0.58f, 0.42f), new(0.62f, 0.43f, 0.30f),
        new(0.45f, 0.31f, 0.21f), new(0.33f, 0.22f, 0.15f),
    ];
    private static readonly Color[] Hairs =
    [
        new(0.08f, 0.07f, 0.06f), new(0.22f, 0.14f, 0.08f), new(0.40f, 0.26f, 0.13f), new(0.80f, 0.66f, 0.38f),
        new(0.62f, 0.62f, 0.60f), new(0.55f, 0.22f, 0.09f),
    ];
    /// <summary>
    /// Also supplies the colour of caps and of some skirts, so a change here reaches beyond tops.
    /// </summary>
    private static readonly Color[] Tops =
    [
        new(0.80f, 0.15f, 0.14f), new(0.16f, 0.34f, 0.72f), new(0.93f, 0.93f, 0.90f), new(0.95f, 0.78f, 0.18f),
        new(0.20f, 0.55f, 0.32f), new(0.90f, 0.50f, 0.62f), new(0.95f, 0.52f, 0.14f), new(0.12f, 0.55f, 0.58f),
        new(0.45f, 0.26f, 0.60f), new(0.45f, 0.47f, 0.50f), new(0.12f, 0.13f, 0.16f), new(0.60f, 0.80f, 0.92f),
    ];
    private static readonly Color[] Bottoms =
    [
        new(0.13f, 0.17f, 0.32f), new(0.10f, 0.10f, 0.11f), new(0.38f, 0.39f, 0.42f), new(0.70f, 0.62f, 0.45f),
        new(0.25f, 0.36f, 0.58f), new(0.36f, 0.25f, 0.17f),
    ];
    private static readonly Color[] Coats =
    [
        new(0.66f, 0.52f, 0.34f), new(0.14f, 0.18f, 0.30f), new(0.10f, 0.10f, 0.10f), new(0.30f, 0.34f, 0.20f),
        new(0.45f, 0.12f, 0.16f), new(0.55f, 0.56f, 0.58f),
    ];
    private static readonly Color[] ShoeColors = [new(0.07f, 0.07f, 0.07f), new(0.92f, 0.92f, 0.90f), new(0.32f, 0.20f, 0.12f)];

    /// <summary>Width the figure is scaled by across and front to back.</summary>
    public float Width => Shape switch
    {
        BodyShape.Slim => 0.88f,
        BodyShape.Broad => 1.2f,
        BodyShape.Child => 0.72f,
        _ => 1f,
    };

    /// <summary>A person drawn from <paramref name="random"/>: about one in eight a child, the rest adults of three builds.</summary>
    public static PedestrianLook Random(Random random)
    {
        // Each entry is equally likely, so repeating one raises its odds. The array must not be
        // empty, since Next(0) returns 0 and the index would then fail.
        T Pick<T>(T[] items) => items[random.Next(items.Length)];
        float roll = (float)random.NextDouble();
        // The limits are cumulative: 12% child, 30% slim, 38% average and the remaining 20% broad.
        // A roll of 0.5 passes the first two and gives average.
        var shape = roll < 0.12f ? BodyShape.Child : roll < 0.42f ? BodyShape.Slim : roll < 0.8f ? BodyShape.Average : BodyShape.Broad;
        // Children get about 0.58 to 0.70 and adults about 0.93 to 1.06, so the two ranges never
        // overlap.
        float height = shape == BodyShape.Child ? 0.58f + 0.12f * (float)random.NextDouble() : 0.93f + 0.13f * (float)random.NextDouble();
        // Short and long are listed twice, giving each 2 in 6 against 1 in 6 for bald or cap.
        var hair = Pick(new[] { HairStyle.Short, HairStyle.Short, HairStyle.Long, HairStyle.Long, HairStyle.Bald, HairStyle.Cap });
        // The second draw happens only when the first rejects a skirt, so shorts come to 0.82 ×
        // 0.15, about 12%, and trousers about 70%.
        var lower = random.NextDouble() < 0.18 ? LowerWear.Skirt : random.NextDouble() < 0.15 ? LowerWear.Shorts : LowerWear.Trousers;
        // A child short-circuits the test and uses no draw.
        bool coat = shape != BodyShape.Child && random.NextDouble() < 0.22;
        var top = coat ? Pick(Coats) : Pick(Tops);
        var bottom = lower == LowerWear.Skirt && random.NextDouble() < 0.5 ? Pick(Tops) : Pick(Bottoms);
        // With a cap, this field holds the cap's colour. A bald person still gets a hair colour.
        var hairColor = hair == HairStyle.Cap ? Pick(Tops) : Pick(Hairs);
        // A coat rules out short sleeves and skips their draw. Arguments are evaluated left to
        // right, so sleeves, skin and shoes are drawn in that order.
        return new PedestrianLook(shape, height, hair, lower, coat, !coat && random.NextDouble() < 0.4, Pick(Skins), hairColor, top, bottom, Pick(ShoeColors));
    }
}
