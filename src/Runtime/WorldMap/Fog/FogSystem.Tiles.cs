using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>This part: the pool of fog tile objects, keyed by cell ("12_7" for cell (12, 7)).</summary>
public partial class FogSystem
{
    /// <summary>The template of a fog tile.</summary>
    public const string FogTileAsset = "fog_tile";
    /// <summary>The child of a fog tile that a release deactivates.</summary>
    public const string ShadowChildName = "shadow";
    public const string CloudColorProperty = "_CloudColor";

    /// <summary>Active fog tiles by cell key.</summary>
    public static readonly Dictionary<string, FogTileCache> FogTileMap = new(StringComparer.Ordinal);
    /// <summary>Inactive fog tiles kept for reuse, last released first reused.</summary>
    public static readonly List<FogTileCache> FogTileBuffer = new();

    private static readonly int s_cloudColorId = Shader.PropertyToID(CloudColorProperty);

    // Looks the cell keys up without making a string (the per-frame tint touches many cells).
    private static Dictionary<string, FogTileCache>.AlternateLookup<ReadOnlySpan<char>> TileLookup =>
        FogTileMap.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The cell key: decimal x, "_", decimal y.</summary>
    public static string TileKey(int x, int y) =>
        x.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);

    private static ReadOnlySpan<char> FormatKey(Span<char> buffer, int x, int y)
    {
        x.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = '_';
        y.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
        return buffer[..(n + m)];
    }

    /// <summary>The active tile of a cell, or null.</summary>
    public static FogTileCache? FindTile(int x, int y)
    {
        if (FogTileMap.Count == 0) return null;
        Span<char> buffer = stackalloc char[24];
        return TileLookup.TryGetValue(FormatKey(buffer, x, y), out FogTileCache? cache) ? cache : null;
    }

    /// <summary>
    /// An active fog tile for the cell, under <see cref="LowLevelFogTrans"/>, with a white tint: the last released
    /// tile when there is one, else a new instance of "fog_tile". A cell that already has a tile gets that tile
    /// again (its tint reset). The caller places it.
    /// </summary>
    [ScriptVisible]
    public static GameObject CreateFogAt(int tileX, int tileY)
    {
        FogTileCache? cache = FindTile(tileX, tileY);
        if (cache is null || !cache.go)
        {
            if (cache is not null) FogTileMap.Remove(TileKey(tileX, tileY));
            cache = TakePooledTile() ?? NewTile();
            FogTileMap[TileKey(tileX, tileY)] = cache;
        }
        if (cache.render) ResetFadeObject(cache.render!);
        GameObject go = cache.go!;
        go.SetActive(true);
        go.Transform.SetParent(LowLevelFogTrans, true);
        return go;
    }

    // The last pooled tile whose object still exists (tiles destroyed with their scene are dropped).
    private static FogTileCache? TakePooledTile()
    {
        while (FogTileBuffer.Count > 0)
        {
            FogTileCache last = FogTileBuffer[^1];
            FogTileBuffer.RemoveAt(FogTileBuffer.Count - 1);
            if (last.go) return last;
        }
        return null;
    }

    private static FogTileCache NewTile()
    {
        GameObject go = ResourceMgr.GetInstance().Instantiate(FogTileAsset)
                        ?? throw new InvalidOperationException("FogSystem.CreateFogAt: the pool of \"" + FogTileAsset + "\" gave no object");
        return new FogTileCache { go = go, render = go.GetComponent<MeshRenderer>() ?? go.GetComponentInChildren<MeshRenderer>(true) };
    }

    /// <summary>Deactivates the cell's tile (and its "shadow" child) and keeps it for reuse; a cell without a tile is an error.</summary>
    [ScriptVisible]
    public static void ReleaseFogAt(int tileX, int tileY)
    {
        string key = TileKey(tileX, tileY);
        if (!FogTileMap.Remove(key, out FogTileCache? cache))
            throw new InvalidOperationException($"FogSystem.ReleaseFogAt: the cell ({tileX}, {tileY}) has no fog tile");
        if (cache.go)
        {
            cache.go!.SetActive(false);
            cache.go.Transform.Find(ShadowChildName)?.GameObject.SetActive(false);
        }
        FogTileBuffer.Add(cache);
    }

    /// <summary>Deactivates every active tile and keeps them all for reuse; "shadow" children are left as they are.</summary>
    [ScriptVisible]
    public static void ClearFogMap()
    {
        foreach (FogTileCache cache in FogTileMap.Values)
        {
            if (cache.go) cache.go!.SetActive(false);
            FogTileBuffer.Add(cache);
        }
        FogTileMap.Clear();
    }

    /// <summary>
    /// Releases every fog tile object, active or pooled, through the resource manager (also while its scene is being
    /// unloaded and the manager may already be gone).
    /// </summary>
    [ScriptVisible]
    public static void ClearAllFogTileCache()
    {
        foreach (FogTileCache cache in FogTileMap.Values)
            if (cache.go) ResourceMgr.Release(cache.go);
        foreach (FogTileCache cache in FogTileBuffer)
            if (cache.go) ResourceMgr.Release(cache.go);
        FogTileMap.Clear();
        FogTileBuffer.Clear();
    }

    /// <summary>Sets a fog tile's "_CloudColor" to white through the shared property block.</summary>
    [ScriptVisible]
    public static void ResetFadeObject(MeshRenderer? render)
    {
        ArgumentNullException.ThrowIfNull((object?)render, nameof(render));
        props.SetColor(s_cloudColorId, Color.white);
        render.SetPropertyBlock(props);
    }

    /// <summary>Tints the cell's active tile by colour × fadeTime (all four channels); cells without a tile are skipped.</summary>
    public static void SetFogTileColor(int x, int y, Color color, float fadeTime)
    {
        if (FindTile(x, y) is not { render: { } render } || !render) return;
        props.SetColor(s_cloudColorId, color * fadeTime);
        render.SetPropertyBlock(props);
    }
}
