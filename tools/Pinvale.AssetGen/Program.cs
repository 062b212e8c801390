/*
 * Runs a fixed list of asset generators against one AssetWriter, then prints what that writer
 * recorded. Arguments, the assets folder and the requested names are all checked first, so a bad
 * request exits with 2 before any generator runs. Generators run in array order, whatever the
 * order of the --only names.
 */
using Pinvale.AssetGen;
using Pinvale.AssetGen.Audio;

// Usage: dotnet run --project tools/Pinvale.AssetGen -- [<assets dir>] [--only <generator>...]
// The assets dir is the folder that holds Resources/ (the repository's "assets" when omitted).
var generators = new IAssetGenerator[]
{
    new AmbientMusicGenerator(),
    new EffectSoundsGenerator(),
    new SpeechCallsGenerator(),
    new MachineSoundsGenerator(),
    new EffectClipsGenerator(),
    new LoungeMusicGenerator(),
    new DiscoMusicGenerator(),
    new Pinvale.AssetGen.Pictures.SheetSpritesGenerator(),
    new Pinvale.AssetGen.Pictures.NewspaperGenerator(),
    new Pinvale.AssetGen.Pictures.HallTexturesGenerator(),
    new Pinvale.AssetGen.Pictures.ResultPicturesGenerator(),
    new Pinvale.AssetGen.Pictures.MenuIconsGenerator(),
    new Pinvale.AssetGen.Pictures.DiscoPicturesGenerator(),
    new Pinvale.AssetGen.Pictures.EquipmentSkinsGenerator(),
    new Pinvale.AssetGen.Pictures.PromoPicturesGenerator(),
    new Pinvale.AssetGen.Pictures.LanguageArtGenerator(),
};

string? assetsDir = null;
// Ignores case just as the name check below does; otherwise a name could pass that check and then
// select nothing.
var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
for (int i = 0; i < args.Length; i++)
{
    // ++i consumes the name, so "--only a b" selects a and leaves b to be read as the assets
    // folder.
    if (args[i] == "--only" && i + 1 < args.Length) only.Add(args[++i]);
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("usage: Pinvale.AssetGen [<assets dir>] [--only <name>]...");
        Console.WriteLine("generators: " + string.Join(", ", generators.Select(g => g.Name)));
        return 0;
    }
    else if (assetsDir == null) assetsDir = args[i];
    else { Console.Error.WriteLine($"unexpected argument '{args[i]}'"); return 2; }
}
assetsDir ??= FindRepositoryAssets();
if (assetsDir == null)
{
    Console.Error.WriteLine("No assets folder given and no Pinvale.sln found above the current folder.");
    return 2;
}
foreach (var name in only)
    if (!generators.Any(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase)))
    {
        Console.Error.WriteLine($"unknown generator '{name}'; known: {string.Join(", ", generators.Select(g => g.Name))}");
        return 2;
    }

var output = new AssetWriter(assetsDir);
foreach (var generator in generators)
{
    // An empty set means no filter, so every generator runs.
    if (only.Count > 0 && !only.Contains(generator.Name)) continue;
    Console.WriteLine($"[{generator.Name}]");
    generator.Generate(output);
}
// "wrote" is padded to the nine characters of "unchanged" to keep the columns aligned.
foreach (var (path, bytes, changed) in output.Written)
    Console.WriteLine($"{(changed ? "wrote    " : "unchanged")} {path,-36} {bytes,10:N0} bytes");
Console.WriteLine($"{output.Written.Count} files, {output.Written.Sum(w => w.Bytes):N0} bytes in {output.ResourcesRoot}");
return 0;

// Climbs from the current folder, and the nearest Pinvale.sln wins: with /r/Pinvale.sln, starting
// in /r/tools/x gives /r/assets. Parent is null at the root, which ends the search with null.
static string? FindRepositoryAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pinvale.sln"))) return Path.Combine(dir.FullName, "assets");
    return null;
}
