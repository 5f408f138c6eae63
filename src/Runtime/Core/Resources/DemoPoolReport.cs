using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>For the demo scripts and diagnostics: one line per object pool (instances made, parked, cap), shown on screen.</summary>
public static class DemoPoolReport
{
    /// <summary>"name: made N, parked N, cap N" for every pool, ordered by name.</summary>
    public static string[] Lines()
    {
        var lines = new List<string>(ObjectPoolMgr.m_poolList.Count);
        foreach (var (name, pool) in ObjectPoolMgr.m_poolList.OrderBy(p => p.Key, StringComparer.Ordinal))
            lines.Add($"{name}: made {pool.m_spawn_number}, parked {pool.avaliableCount}, cap {(pool.m_max_spawn_number < 0 ? "none" : pool.m_max_spawn_number)}");
        return lines.ToArray();
    }

    /// <summary>
    /// Clears one pool and forgets it (parked instances destroyed), so that its next copies choose their cap by the
    /// graphic level of now. For diagnostics and demos: instances of the pool still in use are destroyed, with an
    /// error line, when they are released afterwards.
    /// </summary>
    [ScriptVisible]
    public static void ClearPool(string name) => ObjectPoolMgr.ClearPool(name);

    /// <summary>Number of instances of a pool that are in use (made and not parked); 0 for an unknown pool.</summary>
    [ScriptVisible]
    public static int InUse(string name) =>
        ObjectPoolMgr.m_poolList.TryGetValue(name, out ObjectPool? pool) ? Math.Max(0, pool.m_spawn_number - pool.avaliableCount) : 0;

    /// <summary>The lines joined by line breaks (for the scripts).</summary>
    [ScriptVisible]
    public static string Describe() => string.Join("\n", Lines());
}
