using PatrolCity.Content;

// Writes the game's icon for the packages: patrolcity.png (256 px, for launchers) and patrolcity.ico (every
// size Windows asks for, embedded in the executable).
// Run with: dotnet run --project tools/IconExport -- OUTPUT_FOLDER
const int LAUNCHER_SIZE = 256;
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: IconExport OUTPUT_FOLDER");
    return 2;
}
Directory.CreateDirectory(args[0]);
File.WriteAllBytes(Path.Combine(args[0], "patrolcity.png"), AppIcon.Draw(LAUNCHER_SIZE).EncodePng());
File.WriteAllBytes(Path.Combine(args[0], "patrolcity.ico"), AppIcon.DrawIco());
Console.WriteLine($"icon written to {args[0]}");
return 0;
