/*
 * Gives each street line a repeatable name by shuffling one word list with a generator derived
 * from the city seed, then walking the lines in order and drawing a suffix for each.
 */
using System.Numerics;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>Differs from the layout's own stream, so naming the streets never moves anything.</summary>
    private const int NAME_SEED_SALT = 0x4E41;

    /// <summary>
    /// Adding, removing or reordering words changes the names an existing seed produces.
    /// </summary>
    private static readonly string[] NameWords =
    [
        "Oak", "Maple", "Birch", "Cedar", "Elm", "Willow", "Aspen", "Linden", "Hazel", "Juniper", "Poplar", "Alder",
        "Chestnut", "Laurel", "Rowan", "Spruce", "Hawthorn", "Magnolia", "Sycamore", "Walnut", "Harbor", "Mill",
        "Market", "Bridge", "Church", "Station", "Union", "Garden", "Lake", "Ridge", "Quarry", "Dock", "Foundry",
        "Canal", "Granite", "Copper", "Liberty", "Summit", "Meadow", "Orchard", "Beacon", "Ferry", "Pier", "Forge",
        "Chapel", "College", "Lantern", "Anchor", "Falcon", "Heron", "Kestrel", "Sparrow", "Clover", "Fern",
    ];
    /// <summary>
    /// The repeated entry is a weight: "Street" comes up 2 times in 5, the others once each.
    /// </summary>
    private static readonly string[] StreetSuffixes = ["Street", "Street", "Road", "Lane", "Way"];
    private static readonly string[] AvenueSuffixes = ["Avenue", "Avenue", "Boulevard"];

    /// <summary>A name for every street: words drawn without repeats, the suffix by the street's size.</summary>
    private List<StreetPlan> NameStreets(List<(StreetKind Kind, Vector3 From, Vector3 To, List<int> Segments, bool Riverside)> lines)
    {
        var random = new Random(_seed ^ NAME_SEED_SALT);
        // OrderBy computes each key once, so random keys give a consistent shuffle.
        var words = NameWords.OrderBy(_ => random.Next()).ToList();
        var streets = new List<StreetPlan>(lines.Count);
        foreach (var (kind, from, to, segments, riverside) in lines)
        {
            // The index counts streets, so a riverside one still uses up a word; with 54 words,
            // index 54 wraps to the first again.
            string word = riverside ? "Riverside" : words[streets.Count % words.Count];
            string suffix = kind switch
            {
                StreetKind.Expressway => "Expressway",
                StreetKind.Avenue => AvenueSuffixes[random.Next(AvenueSuffixes.Length)],
                _ => StreetSuffixes[random.Next(StreetSuffixes.Length)],
            };
            // The id equals the street's index in the returned list.
            streets.Add(new StreetPlan(streets.Count, $"{word} {suffix}", kind, from, to, segments));
        }
        return streets;
    }
}
