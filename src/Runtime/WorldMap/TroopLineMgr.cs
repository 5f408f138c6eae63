namespace Varn.Runtime.WorldMap;

/// <summary>The troop march lines on the map: one instance, reached through <see cref="GetInstance"/>.</summary>
public sealed class TroopLineMgr
{
    private static readonly TroopLineMgr s_instance = new();

    private TroopLineMgr() { }

    public static TroopLineMgr GetInstance() => s_instance;

    /// <summary>Releases every troop line at once (second half of a restart).</summary>
    public void DestroyAllTroopLine()
    {
        // The troop lines come with the territory line meshes.
    }
}
