namespace Varn.Engine;

/// <summary>
/// Asks the backend to prepare (compile) the programs of shaders before they are first drawn, so that the first
/// frame that shows them does not stall. Without a backend nothing is prepared and the shaders are only counted.
/// </summary>
public static class ShaderWarmup
{
    /// <summary>Set by the backend: prepares the programs of the given shaders.</summary>
    public static Action<IReadOnlyList<Shader>>? Handler { get; set; }

    /// <summary>Number of shaders handed to the backend so far (for diagnostics and tests).</summary>
    public static int WarmedCount { get; private set; }

    /// <summary>Prepares every shader loaded from the open bundles.</summary>
    public static void WarmupAllShaders()
    {
        var shaders = new List<Shader>();
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
            foreach (Shader s in b.LoadedShaders())
                if (!shaders.Contains(s)) shaders.Add(s);
        WarmedCount += shaders.Count;
        Handler?.Invoke(shaders);
    }
}
