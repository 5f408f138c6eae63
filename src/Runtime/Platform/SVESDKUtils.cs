namespace Varn.Runtime.Platform;

/// <summary>The bridge to the platform SDK (accounts, purchases, store items).</summary>
public static class SVESDKUtils
{
    /// <summary>Empties the list of store items (also at the start of every restart).</summary>
    public static void ClearSkuItems()
    {
        // The store item list comes with the platform SDK bridge.
    }
}
