using System.Numerics;
using PatrolCity.World;

namespace PatrolCity.Drive;

/// <summary>
/// Where the large map writes the streets' names: along each street (turned for the north-south ones), on
/// the first stretch of it where the name covers no name already written. The expressway and the avenues
/// are named first, so they get their middles.
/// </summary>
public static class MapStreetLabels
{
    /// <summary>Width of a letter of the map's bold font as a share of its size (an upper bound for the names' letters).</summary>
    public const float LETTER_WIDTH = 0.56f;
    /// <summary>Height of a name's box as a share of the font size.</summary>
    public const float LINE_HEIGHT = 1.25f;
    /// <summary>Map units kept clear around a name.</summary>
    public const float GAP = 4f;

    /// <summary>Steps, as shares of a street's length, between the places along it that are tried.</summary>
    public const float STEP = 0.02f;
    // Where along a street a name is wanted first: parallel streets alternate, so their names do not stand in
    // one band that every crossing street's name would have to cross.
    private static readonly float[] Preferred = [0.3f, 0.7f];

    /// <summary>
    /// One placed name. <paramref name="World"/> is the point of the street under its middle, <paramref name="At"/>
    /// that point as a share of the map (x right, y down); <paramref name="Box"/> its extent on the map, in
    /// canvas units, after any turn.
    /// </summary>
    public readonly record struct Label(int StreetId, string Name, Vector3 World, Vector2 At, bool Vertical, Vector2 Box);

    /// <summary>Names for every street that shows on the large map <paramref name="view"/>, in letters of <paramref name="fontSize"/>.</summary>
    public static List<Label> Place(IReadOnlyList<StreetPlan> streets, MiniMapController.LargeView view, float fontSize)
    {
        var mapSize = view.Image;
        var placed = new List<Label>(streets.Count);
        var boxes = new List<(Vector2 Min, Vector2 Max)>(streets.Count);
        int across = 0, down = 0;
        foreach (var street in streets.OrderByDescending(s => s.Kind).ThenByDescending(s => s.Length))
        {
            bool vertical = MathF.Abs(street.Direction.Z) > MathF.Abs(street.Direction.X);
            float preferred = street.Kind == StreetKind.Expressway ? 0.5f : Preferred[(vertical ? down++ : across++) % Preferred.Length];
            var upright = new Vector2(street.Name.Length * fontSize * LETTER_WIDTH, fontSize * LINE_HEIGHT);
            var box = vertical ? new Vector2(upright.Y, upright.X) : upright;
            Label? best = null;
            float bestOverlap = float.MaxValue;
            foreach (float share in Shares(preferred))
            {
                var world = Vector3.Lerp(street.From, street.To, share);
                var at = view.ToMap(world);
                var middle = at * mapSize;
                var (min, max) = (middle - box * 0.5f - new Vector2(GAP), middle + box * 0.5f + new Vector2(GAP));
                if (min.X < 0f || min.Y < 0f || max.X > mapSize.X || max.Y > mapSize.Y)
                    continue;
                float overlap = boxes.Sum(b => Overlap(min, max, b.Min, b.Max));
                if (overlap < bestOverlap)
                {
                    bestOverlap = overlap;
                    best = new Label(street.Id, street.Name, world, at, vertical, box);
                }
                if (overlap <= 0f)
                    break;
            }
            if (best is not { } label)
                continue;
            placed.Add(label);
            var m = label.At * mapSize;
            boxes.Add((m - label.Box * 0.5f - new Vector2(GAP), m + label.Box * 0.5f + new Vector2(GAP)));
        }
        return placed;
    }

    // Every place along a street from the preferred one outwards, both ways in turn.
    private static IEnumerable<float> Shares(float preferred)
    {
        yield return preferred;
        for (float d = STEP; d < 1f; d += STEP)
        {
            if (preferred + d < 1f)
                yield return preferred + d;
            if (preferred - d > 0f)
                yield return preferred - d;
        }
    }

    private static float Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax)
    {
        float w = MathF.Min(aMax.X, bMax.X) - MathF.Max(aMin.X, bMin.X);
        float h = MathF.Min(aMax.Y, bMax.Y) - MathF.Max(aMin.Y, bMin.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
