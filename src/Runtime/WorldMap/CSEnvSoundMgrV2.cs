using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Ambient sound by map position: every 60-unit sub-tile may carry an ambient type (a decimal integer whose
/// bits are ambient kinds, read from the tile briefs). When the view comes to rest at zoom level 0 or 1, the
/// types of the sub-tiles under the camera's ground view are OR-ed together and handed to the script function
/// "PlayAmbientSfx". One instance, made by the static initialisation.
/// </summary>
public sealed class CSEnvSoundMgrV2
{
    /// <summary>The global script function that plays the ambient sounds of a bit set.</summary>
    public const string PlayAmbientSfxFunction = "PlayAmbientSfx";

    private static readonly CSEnvSoundMgrV2 m_instance = new();

    private CSEnvSoundMgrV2() { }

    public static CSEnvSoundMgrV2 GetInstance() => m_instance;

    /// <summary>Sub-tile key ("column_row", world x and z divided by 60) → ambient type text.</summary>
    public readonly Dictionary<string, string> m_env_sound_data_dict = new(StringComparer.Ordinal);

    /// <summary>The last view centre seen.</summary>
    public Vector2 m_current_view_center = Vector2.zero;

    /// <summary>The centre changed since the last report.</summary>
    public bool m_need_update_sound;

    /// <summary>The terrain: the plane y = 0.</summary>
    public static readonly Plane WorldMgr_terrainPlane = new(Vector3.up, 0f);

    /// <summary>Side of a sub-tile in world units.</summary>
    public const int SubTileWidth = 60;

    /// <summary>The bits of the last report (−1 before the first).</summary>
    public int LastReportedBits { get; private set; } = -1;

    /// <summary>Forgets every ambient type, the last centre and the pending report.</summary>
    public void ClearData()
    {
        m_env_sound_data_dict.Clear();
        m_current_view_center = Vector2.zero;
        m_need_update_sound = false;
    }

    /// <summary>The stored type text of a sub-tile, "0" when none is stored.</summary>
    public string GetEnvSoundTypeAt(int column, int row) =>
        m_env_sound_data_dict.TryGetValue(MapDataManager.TileKey(column, row), out string? type) ? type : "0";

    /// <summary>
    /// Every frame with the estimated view centre: at zoom levels 0 and 1 tracks the centre and reports on the
    /// first frame in which it stands still after it moved. Above level 1 nothing happens.
    /// </summary>
    public void UpdateEnvSound(float x, float z)
    {
        if (MapDataManager.CurrentLodLevel() > 1) return;
        var centre = new Vector2(x, z);
        if (centre != m_current_view_center)
        {
            m_current_view_center = centre;
            m_need_update_sound = true;
        }
        else if (m_need_update_sound)
        {
            // Cleared before the evaluation, so that a failing one is reported once and not every frame.
            m_need_update_sound = false;
            DoUpdateEnvSound();
        }
    }

    /// <summary>Combines the types of the sub-tiles under the main camera's ground view and reports them.</summary>
    public void DoUpdateEnvSound()
    {
        Camera? camera = Camera.Main;
        if (camera is null) return;
        int bits = 0;
        if (CastCorner(camera, 0f, 0f, out Vector3 g0) && CastCorner(camera, 1f, 1f, out Vector3 g2)
            && CastCorner(camera, 0f, 1f, out Vector3 g3))
        {
            bits = CollectBits((int)MathF.Floor(g3.x) / SubTileWidth, (int)MathF.Floor(g2.x) / SubTileWidth,
                (int)MathF.Floor(g0.z) / SubTileWidth, (int)MathF.Floor(g2.z) / SubTileWidth);
        }
        Report(bits);
    }

    // A corner ray that misses the terrain gives no range at all.
    private static bool CastCorner(Camera camera, float vx, float vy, out Vector3 ground)
    {
        Ray ray = camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
        if (WorldMgr_terrainPlane.Raycast(ray, out float distance))
        {
            ground = Common.CalcRayEnterPos(ray, distance);
            return true;
        }
        ground = Vector3.zero;
        return false;
    }

    /// <summary>
    /// OR of the stored types over the sub-tile columns and rows (both inclusive). A type that is not a decimal
    /// integer counts 0 and is reported with one error line per evaluation.
    /// </summary>
    public int CollectBits(int colMin, int colMax, int rowMin, int rowMax)
    {
        int bits = 0;
        string? bad = null;
        if (m_env_sound_data_dict.Count == 0) return 0;
        for (int col = colMin; col <= colMax; col++)
        {
            for (int row = rowMin; row <= rowMax; row++)
            {
                if (!m_env_sound_data_dict.TryGetValue(MapDataManager.TileKey(col, row), out string? type)) continue;
                if (int.TryParse(type, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) bits |= v;
                else bad ??= $"{col}_{row} = \"{type}\"";
            }
        }
        if (bad is not null)
            Common.LogError($"CSEnvSoundMgrV2: the ambient type of the sub-tile {bad} is not a decimal integer; it counts as none.");
        return bits;
    }

    private void Report(int bits)
    {
        LastReportedBits = bits;
        if (GameRoot.GetLuaSvrStatic() is null) return;
        using LuaFunction? fn = Common.GetLuaFunction(PlayAmbientSfxFunction);
        if (fn is null) return;
        fn.Invoke(bits);
    }
}
