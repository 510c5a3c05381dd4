using System.Globalization;
using PatrolCity.Engine.Rendering;

// The share of a frame the interface covers: the same frame written with and without the interface
// (the game's --screenshot and --screenshot-bare), compared pixel by pixel.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: HudCoverage WITH_UI.png WITHOUT_UI.png");
    return 2;
}
const int THRESHOLD = 12;
var with = Texture2D.Decode(File.ReadAllBytes(args[0]));
var without = Texture2D.Decode(File.ReadAllBytes(args[1]));
if (with is null || without is null || with.Width != without.Width || with.Height != without.Height)
{
    Console.Error.WriteLine("the two pictures must be PNGs of the same size");
    return 1;
}
long covered = 0;
var a = with.Pixels;
var b = without.Pixels;
for (int i = 0; i < a.Length; i += 4)
{
    int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
    if (d > THRESHOLD)
        covered++;
}
double share = 100.0 * covered / (with.Width * (long)with.Height);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hud_coverage={share:0.0}% pixels={covered} frame={with.Width}x{with.Height}"));
return 0;
