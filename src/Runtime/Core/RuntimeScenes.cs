using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// The game's scenes "default" and "Restart", stored as template data ("NAME.scene.json") in the folder
/// "scenes" beside the program.
/// </summary>
public static class RuntimeScenes
{
    public const string FolderName = "scenes";

    /// <summary>The scenes folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>
    /// Adds the scenes of a folder to the scene manager (again after every engine reset) and returns the
    /// source. Throws when the folder is missing or lacks one of the two scenes.
    /// </summary>
    public static TemplateSceneSource Register(string? folder = null)
    {
        folder ??= DefaultFolder;
        TemplateSceneSource source = TemplateSceneSource.FromFolder(folder);
        foreach (string name in new[] { Varn3dUtils.DefaultSceneName, Varn3dUtils.RestartSceneName })
            if (!source.HasScene(name))
                throw new FileNotFoundException($"The scene \"{name}\" is missing from {folder}.", Path.Combine(folder, name + TemplateSceneSource.FileSuffix));
        SceneManager.AddSource(source);
        return source;
    }
}
