namespace Varn.Engine;

/// <summary>
/// Scenes whose content is template data (a scene document of <see cref="TemplateJson"/>): given as text,
/// or read from "NAME.scene.json" files of a folder. Add it with <see cref="SceneManager.AddSource"/>.
/// Bad data fails the build with a <see cref="TemplateFormatException"/> (the scene manager logs it) and
/// leaves no half-built objects behind.
/// </summary>
public sealed class TemplateSceneSource : ISceneSource
{
    public const string FileSuffix = ".scene.json";

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly IAssetResolver? _assets;

    public TemplateSceneSource(IAssetResolver? assets = null) => _assets = assets;

    /// <summary>
    /// A source for every "NAME.scene.json" file directly inside a folder, as found now. Scene names map to
    /// the files found; no path is ever made from a requested name.
    /// </summary>
    public static TemplateSceneSource FromFolder(string folder, IAssetResolver? assets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var source = new TemplateSceneSource(assets);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"scene folder '{folder}' does not exist");
        foreach (var path in Directory.EnumerateFiles(folder, "*" + FileSuffix, SearchOption.TopDirectoryOnly))
        {
            string file = Path.GetFileName(path);
            string name = file[..^FileSuffix.Length];
            if (name.Length > 0) source._files[name] = Path.GetFullPath(path);
        }
        return source;
    }

    /// <summary>Adds (or replaces) a scene given as template data.</summary>
    public void Add(string name, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(json);
        _texts[name] = json;
    }

    public IReadOnlyCollection<string> SceneNames => _texts.Keys.Concat(_files.Keys).Distinct().ToArray();

    public bool HasScene(string name) => name is not null && (_texts.ContainsKey(name) || _files.ContainsKey(name));

    public void BuildScene(string name)
    {
        string json;
        if (_texts.TryGetValue(name, out var text)) json = text;
        else if (_files.TryGetValue(name, out var path))
        {
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TemplateFormatException($"scene '{name}': cannot read {path}: {e.Message}", e);
            }
        }
        else throw new TemplateFormatException($"scene '{name}' is not in this source");

        try
        {
            TemplateJson.ReadScene(json, _assets);
        }
        catch (TemplateFormatException e)
        {
            throw new TemplateFormatException($"scene '{name}': {e.Message}", e);
        }
    }
}
