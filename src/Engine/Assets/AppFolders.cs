namespace Varn.Engine;

/// <summary>
/// The folders the program reads and writes: the streaming folder (built content shipped beside the program),
/// the data folder (the program's own folder), the built-in resources folder and the persistent folder (the
/// user's saved files: the user's data directory unless the program was started with another one).
/// The setters exist for the program's start-up and for tests; they take absolute or relative paths and store
/// them made absolute.
/// </summary>
public static class AppFolders
{
    /// <summary>Name of the streaming folder beside the program.</summary>
    public const string StreamingFolderName = "StreamingAssets";
    /// <summary>Name of the built-in resources folder beside the program.</summary>
    public const string ResourcesFolderName = "Resources";
    /// <summary>Name of the game's folder inside the user's data directory.</summary>
    public const string PersistentFolderName = "Varn";

    private static string? s_streaming;
    private static string? s_data;
    private static string? s_resources;
    private static string? s_persistent;

    /// <summary>The built content: bundles and the asset-to-bundle dictionaries (default: "StreamingAssets" beside the program).</summary>
    public static string StreamingAssetsPath => s_streaming ??= Path.Combine(AppContext.BaseDirectory, StreamingFolderName);

    /// <summary>The program's own folder (default: the folder of the program's files).</summary>
    public static string DataPath => s_data ??= Path.GetFullPath(AppContext.BaseDirectory);

    /// <summary>The built-in resources (default: "Resources" beside the program).</summary>
    public static string ResourcesPath => s_resources ??= Path.Combine(AppContext.BaseDirectory, ResourcesFolderName);

    /// <summary>
    /// The user's saved files: the folder given at start-up, else "Varn" in the user's data directory
    /// (XDG data home on Linux), else "persistent" beside the program when the user has no such directory.
    /// </summary>
    public static string PersistentDataPath => s_persistent ??= DefaultPersistentPath();

    public static void SetStreamingAssetsPath(string? folder) => s_streaming = Normalize(folder);

    public static void SetDataPath(string? folder) => s_data = Normalize(folder);

    public static void SetResourcesPath(string? folder) => s_resources = Normalize(folder);

    /// <summary>Sets the persistent folder (the program's "--persistent DIR"); null returns to the default.</summary>
    public static void SetPersistentDataPath(string? folder) => s_persistent = Normalize(folder);

    private static string? Normalize(string? folder) => string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    private static string DefaultPersistentPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(home)
            ? Path.Combine(AppContext.BaseDirectory, "persistent")
            : Path.Combine(home, PersistentFolderName);
    }
}
