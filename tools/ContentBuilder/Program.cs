using System.Diagnostics;
using System.Text.Json;
using Varn.ContentBuilder;
using Varn.ContentBuilder.Groups;

// Builds the game's content into bundles and writes them, with the asset-to-bundle dictionaries, to a folder
// (the program's streaming folder). Later content groups are added to this list; a group may use the assets of
// the groups before it.
IContentGroup[] groups =
[
    new DemoSharedContent(),
    new DemoFieldContent(),
    new DemoEffectsContent(),
    new DemoAudioContent(),
    new MapTextContent.Group(),
    new MapObjectContent.Group(),
    new FogTerritoryContent(),
    new DemoEngineContent(),
    new DemoMarkerContent(),
    new DemoTextContent(),
    new DemoUiContent(),
    new DemoControlsContent(),
    new WorldMapContent(),
    new MapToolsContent(),
    new TroopContent(),
    new CityContent(),
];

// --out: the streaming folder (bundles, dictionaries); --resources: the built-in resources folder (loose files).
string? output = null, resources = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else if (args[i] == "--resources" && i + 1 < args.Length) resources = args[++i];
    else if (args[i] == "--hud-curves" && i + 1 < args.Length)
    {
        // Writes the map HUD curves into a scene file (game/scenes/default.scene.json) and stops.
        string scene = args[++i];
        try
        {
            SceneHudCurves.Write(scene);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ContentBuilder: cannot write the HUD curves into {scene}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"ContentBuilder: the map HUD curves written into {scene}");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"ContentBuilder: unknown argument \"{args[i]}\". Usage: ContentBuilder --out FOLDER [--resources FOLDER] | --hud-curves SCENEFILE");
        return 2;
    }
}
if (string.IsNullOrEmpty(output))
{
    Console.Error.WriteLine("ContentBuilder: usage: ContentBuilder --out FOLDER [--resources FOLDER]");
    return 2;
}

var watch = Stopwatch.StartNew();
var content = new ContentContext();
foreach (IContentGroup group in groups)
{
    try
    {
        group.Build(content);
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"ContentBuilder: the group \"{group.Name}\" failed: {e}");
        return 1;
    }
}
string folder = Path.GetFullPath(output);
content.WriteAll(folder);
Console.WriteLine($"ContentBuilder: {content.Bundles.Count} bundles and 2 dictionaries written to {folder} in {watch.ElapsedMilliseconds} ms");
if (!string.IsNullOrEmpty(resources))
{
    string resourceFolder = Path.GetFullPath(resources);
    content.WriteResources(resourceFolder);
    Console.WriteLine($"ContentBuilder: {content.ResourceFiles.Count} built-in resource files written to {resourceFolder}");
}
return 0;
