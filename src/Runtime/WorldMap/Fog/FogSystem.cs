using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The fog of war of the world map: a square grid of fog cells kept as one bit per cell, drawn at high zoom
/// through two alpha masks on the objects "highLevelFog" and "mountainLevelFog", and at low zoom through
/// pooled fog tile objects that the scripts place. All state is static and process-wide; this component
/// carries the per-frame step (fade groups, deferred mask upload) and finds the two fog objects among its
/// children. The scripts own the rules; everything they call is a static member.
/// <para>Cell (x, y), 0 ≤ x, y &lt; <see cref="MapSize"/>, has the id x·MapSize + y; its bit is bit (id mod 8)
/// of byte (id div 8) of a bit array (unlock bits: set means open; disabled bits: set means disabled). Its
/// pixel block in a mask is columns 2x, 2x+1 and rows 2y, 2y+1.</para>
/// This part: the grid, the masks, the flood fill, the disabled-bits file and the fog collider.
/// </summary>
public partial class FogSystem : Behaviour
{
    /// <summary>An active or pooled fog tile: its object and its mesh renderer.</summary>
    public sealed class FogTileCache
    {
        public GameObject? go;
        public MeshRenderer? render;
    }

    public const string HighLevelFogName = "highLevelFog";
    public const string MountainLevelFogName = "mountainLevelFog";
    public const string FogColliderLayer = "FogCollider";
    public const string MaskTexProperty = "_MaskTex";
    public const string MaskTexAlphaProperty = "_MaskTexAlpha";
    /// <summary>The shader of the two fog planes: a cloud texture shown where the masks say fog.</summary>
    public const string FogPlaneShader = "Varn/FogPlane";
    /// <summary>The shader of the fog tiles: a cloud texture tinted by "_CloudColor".</summary>
    public const string FogTileShader = "Varn/FogTile";
    /// <summary>The map rectangle (x, z, width, depth) a fog plane's masks cover.</summary>
    public const string MapRectProperty = "_MapRect";
    /// <summary>A fog plane that shows only the explore highlight of "_MaskTex" (the mountain plane).</summary>
    public const string HighlightOnlyKeyword = "FOG_HIGHLIGHT_ONLY";

    /// <summary>Cells per side of the grid.</summary>
    public static int MapSize;
    /// <summary>The unlock bits as handed in (changed in place by opens and closes).</summary>
    public static byte[]? FogUnlockData;
    /// <summary>The disabled bits; null until saved or loaded.</summary>
    public static byte[]? FogDisabledData;
    /// <summary>Every byte of the unlock data was 0xFF at the last initialisation.</summary>
    public static bool AllFogClear;

    /// <summary>Fog cells counted at initialisation, minus one for every open.</summary>
    [ScriptVisible]
    public static int FogNumber;

    /// <summary>The zoom level the scripts report; above 1 is the high level.</summary>
    [ScriptVisible]
    public static int LodLevel;

    /// <summary>An upload of both masks waits for the per-frame step.</summary>
    public static bool IsApplyMask;

    /// <summary>Cells treated as open for the moment (key and value the cell id).</summary>
    public static readonly Dictionary<int, int> TempOpenList = new();

    /// <summary>Alpha mask of the explore highlight (rests at 0).</summary>
    public static Texture2D? LodMask;
    /// <summary>Alpha mask of the fog: 0 open, 0.5 fog.</summary>
    public static Texture2D? LodMaskAlpha;

    public static GameObject? HighLevelFog;
    public static GameObject? MountainLevelFog;
    /// <summary>Parent of the active fog tiles.</summary>
    public static Transform? LowLevelFogTrans;

    /// <summary>Mask pixels per cell side.</summary>
    public const int ScaleSize = 2;

    private static int s_groupSize = 5;

    /// <summary>Side of a cell group; at least 1.</summary>
    [ScriptVisible]
    public static int GROUP_SIZE
    {
        get => s_groupSize;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "FogSystem.GROUP_SIZE must be at least 1");
            s_groupSize = value;
        }
    }

    /// <summary>Connectivity class per cell id; null until the first flood fill.</summary>
    public static short[]? connectionData;
    public const short NotConnection = 0, ConnectionOpen = 1, ConnectionClose = 2;
    /// <summary>Work stack of the flood fill.</summary>
    public static List<int>? LoopStack;

    /// <summary>The one property block of every fog tile; it exists from process start.</summary>
    public static readonly MaterialPropertyBlock props = new();

    public static readonly Color MaskClear = new(1f, 1f, 1f, 0f);
    public static readonly Color MaskHas = new(1f, 1f, 1f, 0.5f);
    public static readonly Color MaskColor = new(1f, 1f, 1f, 0f);

    // Pending upload regions of the two masks since their last upload, in pixels: [x0, x1) × [y0, y1).
    private struct Dirty
    {
        public int X0, Y0, X1, Y1;
        public bool Any;

        public void Add(int x, int y, int w, int h)
        {
            if (!Any)
            {
                X0 = x; Y0 = y; X1 = x + w; Y1 = y + h;
                Any = true;
                return;
            }
            if (x < X0) X0 = x;
            if (y < Y0) Y0 = y;
            if (x + w > X1) X1 = x + w;
            if (y + h > Y1) Y1 = y + h;
        }
    }

    private static Dirty s_maskDirty, s_alphaDirty;

    static FogSystem()
    {
        ResetState();
        FogPrograms.Register();
    }

    /// <summary>The state at process start (tests reset it between cases).</summary>
    internal static void ResetState()
    {
        MapSize = 0;
        FogUnlockData = null;
        FogDisabledData = null;
        AllFogClear = false;
        FogNumber = 0;
        LodLevel = 0;
        IsApplyMask = false;
        TempOpenList.Clear();
        if (LodMask is not null) DestroyImmediate(LodMask);
        if (LodMaskAlpha is not null) DestroyImmediate(LodMaskAlpha);
        LodMask = LodMaskAlpha = null;
        HighLevelFog = MountainLevelFog = null;
        LowLevelFogTrans = null;
        s_groupSize = 5;
        connectionData = null;
        LoopStack = null;
        props.Clear();
        FogTileMap.Clear();
        FogTileBuffer.Clear();
        s_maskDirty = s_alphaDirty = default;
        ResetFadeState();
    }

    // ---- component ----

    protected override void Start() => FindFogObjects(this);

    protected override void OnDestroy() => ClearAllFogTileCache();

    private static void FindFogObjects(FogSystem owner)
    {
        HighLevelFog = owner.Transform.Find(HighLevelFogName)?.GameObject;
        MountainLevelFog = owner.Transform.Find(MountainLevelFogName)?.GameObject;
    }

    // ---- ids and bits ----

    public static int Tile2Id(int x, int y) => x * MapSize + y;

    public static void Id2Tile(int id, out int x, out int y)
    {
        x = id / MapSize;
        y = id % MapSize;
    }

    /// <summary>Byte index and bit mask of a cell id in a bit array.</summary>
    public static void Offset(int id, out int byteIndex, out int bitMask)
    {
        byteIndex = id >> 3;
        bitMask = 1 << (id & 7);
    }

    private static bool InGrid(int x, int y) => (uint)x < (uint)MapSize && (uint)y < (uint)MapSize;

    public static bool IsHighLevel() => LodLevel > 1;

    // ---- initialisation ----

    /// <summary>
    /// (Re)initialises the grid: drops the fade groups, the temporary opens and every fog tile object, takes the
    /// unlock bits (kept by reference), recounts <see cref="FogNumber"/>, rewrites both masks and binds them to
    /// the fog objects. A size of 0 or less takes the side from the data length (√(8 × bytes), truncated).
    /// Data shorter than the grid needs is refused before anything changes. At a new size the masks and the
    /// connectivity array are made anew; at the same size they stay.
    /// </summary>
    [ScriptVisible]
    public static void InitFogSystem(int mapSize, byte[]? unlockedData, Transform? lowLevelTrans)
    {
        if (unlockedData is null)
            throw new ArgumentNullException(nameof(unlockedData), "FogSystem.InitFogSystem: no unlock data");
        int size = mapSize >= 1 ? mapSize : (int)Math.Sqrt(8.0 * unlockedData.Length);
        long needed = ((long)size * size + 7) / 8;
        if (unlockedData.Length < needed)
            throw new ArgumentException(
                $"FogSystem.InitFogSystem: {unlockedData.Length} bytes of unlock data are fewer than the {needed} that a grid of {size} x {size} cells needs",
                nameof(unlockedData));

        Groups.Clear();
        TempOpenList.Clear();
        ClearAllFogTileCache();

        bool resized = size != MapSize;
        MapSize = size;
        bool allClear = true;
        foreach (byte b in unlockedData)
            if (b != 0xFF)
            {
                allClear = false;
                break;
            }
        AllFogClear = allClear;

        if (!AllFogClear && (LodMask is null || LodMaskAlpha is null || LodMask.Width != size * ScaleSize))
        {
            if (LodMask is not null) DestroyImmediate(LodMask);
            if (LodMaskAlpha is not null) DestroyImmediate(LodMaskAlpha);
            LodMask = new Texture2D(size * ScaleSize, size * ScaleSize, TextureFormat.Alpha8, false) { Name = "FogLodMask" };
            LodMaskAlpha = new Texture2D(size * ScaleSize, size * ScaleSize, TextureFormat.Alpha8, false) { Name = "FogLodMaskAlpha" };
            s_maskDirty = s_alphaDirty = default;
        }
        if (resized && connectionData is not null)
        {
            connectionData = new short[(long)size * size];
            LoopStack = new List<int>();
        }

        FogUnlockData = unlockedData;
        LowLevelFogTrans = lowLevelTrans;
        FogNumber = 0;
        if (AllFogClear) return;

        Texture2D mask = LodMask!, alpha = LodMaskAlpha!;
        byte rest = AlphaByte(MaskColor), has = AlphaByte(MaskHas), clear = AlphaByte(MaskClear);
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                WriteBlock(mask, x, y, rest);
                if (HasFogAt(x, y, true))
                {
                    FogNumber++;
                    WriteBlock(alpha, x, y, has);
                }
                else
                {
                    WriteBlock(alpha, x, y, clear);
                }
            }
        }
        s_maskDirty.Add(0, 0, mask.Width, mask.Height);
        s_alphaDirty.Add(0, 0, alpha.Width, alpha.Height);
        UploadMasks();
        BindMasks();
    }

    // Binds the masks to the fog objects, looking for them first when the component has not started yet.
    private static void BindMasks()
    {
        if (!HighLevelFog && !MountainLevelFog && GameObject.FindComponent<FogSystem>() is { } owner)
            FindFogObjects(owner);
        if (!HighLevelFog && !MountainLevelFog)
        {
            Common.LogWarning("FogSystem: no \"" + HighLevelFogName + "\" or \"" + MountainLevelFogName + "\" to bind the fog masks to");
            return;
        }
        if (HighLevelFog && HighLevelFog!.GetComponent<MeshRenderer>() is { } high && high.Material is { } highMat)
        {
            highMat.SetTexture(MaskTexProperty, LodMask);
            highMat.SetTexture(MaskTexAlphaProperty, LodMaskAlpha);
        }
        if (MountainLevelFog && MountainLevelFog!.GetComponent<MeshRenderer>() is { } mountain && mountain.Material is { } mountainMat)
            mountainMat.SetTexture(MaskTexProperty, LodMask);
    }

    // ---- mask pixels ----

    private static byte AlphaByte(Color c) => (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f);

    // Writes one alpha value into a cell's 2 × 2 block of an alpha-only mask, skipping pixels off the texture.
    private static void WriteBlock(Texture2D tex, int x, int y, byte a)
    {
        byte[] data = tex.GetRawTextureData();
        int w = tex.Width, h = tex.Height;
        int px = x * ScaleSize, py = y * ScaleSize;
        for (int j = 0; j < ScaleSize; j++)
        {
            int row = py + j;
            if ((uint)row >= (uint)h) continue;
            for (int i = 0; i < ScaleSize; i++)
            {
                int col = px + i;
                if ((uint)col < (uint)w) data[row * w + col] = a;
            }
        }
    }

    /// <summary>
    /// Writes a colour into the cell's pixel block of a mask (only its alpha reaches the alpha-only masks) and,
    /// with apply, asks for an upload by the next per-frame step. A call with apply false never withdraws an
    /// upload that is already pending. Nothing happens while all fog is clear.
    /// </summary>
    public static void SetPixel(Texture2D? texture, int x, int y, Color color, bool apply)
    {
        if (AllFogClear || texture is null) return;
        int px = x * ScaleSize, py = y * ScaleSize;
        if (px + ScaleSize <= 0 || py + ScaleSize <= 0 || px >= texture.Width || py >= texture.Height) return;
        if (texture.Format == TextureFormat.Alpha8)
        {
            WriteBlock(texture, x, y, AlphaByte(color));
        }
        else
        {
            for (int j = 0; j < ScaleSize; j++)
                for (int i = 0; i < ScaleSize; i++)
                    texture.SetPixel(px + i, py + j, color);
        }
        int x0 = Math.Max(px, 0), y0 = Math.Max(py, 0);
        int x1 = Math.Min(px + ScaleSize, texture.Width), y1 = Math.Min(py + ScaleSize, texture.Height);
        if (ReferenceEquals(texture, LodMask)) s_maskDirty.Add(x0, y0, x1 - x0, y1 - y0);
        else if (ReferenceEquals(texture, LodMaskAlpha)) s_alphaDirty.Add(x0, y0, x1 - x0, y1 - y0);
        else texture.Apply(x0, y0, x1 - x0, y1 - y0);
        IsApplyMask |= apply;
    }

    /// <summary>Sends both masks to the renderer: every pixel written since their last upload (the region that changed).</summary>
    public static void UploadMasks()
    {
        Upload(LodMask, ref s_maskDirty);
        Upload(LodMaskAlpha, ref s_alphaDirty);
    }

    private static void Upload(Texture2D? tex, ref Dirty dirty)
    {
        if (tex is null || !dirty.Any) return;
        tex.Apply(dirty.X0, dirty.Y0, dirty.X1 - dirty.X0, dirty.Y1 - dirty.Y0);
        dirty = default;
    }

    // ---- cells ----

    /// <summary>Whether the cell lies in the grid and has fog; with <paramref name="withTemp"/>, temporary opens count as open.</summary>
    [ScriptVisible]
    public static bool HasFogAt(int x, int y, bool withTemp)
    {
        if (withTemp && TempOpenList.Count > 0 && TempOpenList.ContainsKey(Tile2Id(x, y))) return false;
        if (!InGrid(x, y)) return false;
        byte[]? data = FogUnlockData;
        if (data is null) return false;
        Offset(Tile2Id(x, y), out int index, out int bit);
        return (data[index] & bit) == 0;
    }

    /// <summary>The cell's disabled bit; false outside the grid, before any disabled data and beyond a short array.</summary>
    [ScriptVisible]
    public static bool HasDisabledAt(int x, int y)
    {
        byte[]? data = FogDisabledData;
        if (data is null || !InGrid(x, y)) return false;
        Offset(Tile2Id(x, y), out int index, out int bit);
        return index < data.Length && (data[index] & bit) != 0;
    }

    /// <summary>
    /// Opens a cell: sets its bit, clears its masks, lowers <see cref="FogNumber"/> (also for a cell that was
    /// open) and, once a flood fill has run, spreads the fill from it. Cells off the grid are left alone.
    /// </summary>
    [ScriptVisible]
    public static void OpenFog(int x, int y)
    {
        if (!InGrid(x, y) || FogUnlockData is not { } data) return;
        int id = Tile2Id(x, y);
        Offset(id, out int index, out int bit);
        data[index] |= (byte)bit;
        SetPixel(LodMask, x, y, MaskColor, true);
        SetPixel(LodMaskAlpha, x, y, MaskClear, true);
        FogNumber--;
        if (connectionData is { } conn)
        {
            conn[CheckedConnectionIndex(conn, id)] = NotConnection;
            BuildConnections(x, y, false);
        }
    }

    /// <summary>Closes a cell: clears its bit and puts fog into its masks. <see cref="FogNumber"/> and the fill stay.</summary>
    [ScriptVisible]
    public static void AddFog(int x, int y)
    {
        if (!InGrid(x, y) || FogUnlockData is not { } data) return;
        Offset(Tile2Id(x, y), out int index, out int bit);
        data[index] &= (byte)~bit;
        SetPixel(LodMask, x, y, MaskColor, true);
        SetPixel(LodMaskAlpha, x, y, MaskHas, true);
    }

    /// <summary>Treats a fog cell as open for the moment; false for an open, already temporary or off-grid cell.</summary>
    [ScriptVisible]
    public static bool AddTempOpenFog(int x, int y)
    {
        if (!HasFogAt(x, y, true)) return false;
        int id = Tile2Id(x, y);
        TempOpenList[id] = id;
        SetPixel(LodMask, x, y, MaskColor, true);
        SetPixel(LodMaskAlpha, x, y, MaskClear, true);
        return true;
    }

    /// <summary>Ends a temporary open; a cell that still has fog gets its fog back in the masks.</summary>
    [ScriptVisible]
    public static void RemoveTempOpenFog(int x, int y)
    {
        if (!TempOpenList.Remove(Tile2Id(x, y))) return;
        if (HasFogAt(x, y, true))
        {
            SetPixel(LodMask, x, y, MaskColor, true);
            SetPixel(LodMaskAlpha, x, y, MaskHas, true);
        }
    }

    [ScriptVisible]
    public static bool IsAllFogClear() => AllFogClear;

    /// <summary>No cell of the group that holds the cell has fog (temporary opens do not count as open).</summary>
    [ScriptVisible]
    public static bool HasGroupOpen(int x, int y)
    {
        int g = GROUP_SIZE;
        int cx = x / g * g, cy = y / g * g;
        for (int i = cx; i < cx + g; i++)
            for (int j = cy; j < cy + g; j++)
                if (HasFogAt(i, j, false)) return false;
        return true;
    }

    /// <summary>No cell with x − h ≤ i &lt; x + h and y − h ≤ j &lt; y + h has fog, h = size div 2.</summary>
    [ScriptVisible]
    public static bool IsAllOpenedArround(int x, int y, int size)
    {
        int h = size / 2;
        for (int i = x - h; i < x + h; i++)
            for (int j = y - h; j < y + h; j++)
                if (HasFogAt(i, j, false)) return false;
        return true;
    }

    [ScriptVisible]
    public static void ChangeLevel(int level) => LodLevel = level;

    // ---- connectivity ----

    /// <summary>
    /// Flood fill from a cell through open cells by 4-neighbour steps: reached open cells become 1, fog cells next
    /// to them 2 (the frontier); other cells keep their class. With clear, every class is reset to 0 first.
    /// </summary>
    [ScriptVisible]
    public static void BuildConnections(int x, int y, bool clear)
    {
        if (connectionData is null)
        {
            connectionData = new short[(long)MapSize * MapSize];
            LoopStack = new List<int>();
        }
        List<int> stack = LoopStack ??= new List<int>();
        if (clear) Array.Clear(connectionData);
        if (stack.Count > 0) Common.LogError("LoopStack must empty!");
        if (InGrid(x, y)) stack.Add(Tile2Id(x, y));
        while (stack.Count > 0)
        {
            int id = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            int cx = id / MapSize, cy = id % MapSize;
            if (!FindConnection(cx, cy)) continue;
            if (cx - 1 >= 0) stack.Add(Tile2Id(cx - 1, cy));
            if (cx + 1 < MapSize) stack.Add(Tile2Id(cx + 1, cy));
            if (cy - 1 >= 0) stack.Add(Tile2Id(cx, cy - 1));
            if (cy + 1 < MapSize) stack.Add(Tile2Id(cx, cy + 1));
        }
    }

    private static bool FindConnection(int x, int y)
    {
        if (!InGrid(x, y)) return false;
        short[] conn = connectionData!;
        int i = CheckedConnectionIndex(conn, Tile2Id(x, y));
        if (conn[i] != NotConnection) return false;
        if (HasFogAt(x, y, true))
        {
            conn[i] = ConnectionClose;
            return false;
        }
        conn[i] = ConnectionOpen;
        return true;
    }

    private static int CheckedConnectionIndex(short[] conn, int id)
    {
        if ((uint)id >= (uint)conn.Length)
            throw new InvalidOperationException($"FogSystem: cell id {id} lies beyond the connectivity array of {conn.Length} cells");
        return id;
    }

    /// <summary>The cell's class: 0 off the grid or before any fill.</summary>
    [ScriptVisible]
    public static short GetConnection(int x, int y)
    {
        if (connectionData is not { } conn || !InGrid(x, y)) return 0;
        int id = Tile2Id(x, y);
        return (uint)id < (uint)conn.Length ? conn[id] : (short)0;
    }

    /// <summary>1 for an open cell (or before any fill), 2 when the cell's group holds a frontier cell, else 0.</summary>
    [ScriptVisible]
    public static int CanExploreTile(int x, int y)
    {
        if (!HasFogAt(x, y, true) || connectionData is null) return 1;
        int g = GROUP_SIZE;
        int cx = x / g * g, cy = y / g * g;
        for (int i = cx; i < cx + g; i++)
            for (int j = cy; j < cy + g; j++)
                if (GetConnection(i, j) == ConnectionClose) return 2;
        return 0;
    }

    // ---- disabled bits ----

    /// <summary>
    /// Keeps the disabled bits and writes them, raw, to a file in the persistent folder (a temporary file that
    /// then replaces the old one). A refused path or a failed write is logged; the old file stays.
    /// </summary>
    [ScriptVisible]
    public static void SaveDisabled(string? path, byte[]? disabledData)
    {
        FogDisabledData = disabledData;
        if (!PersistentFiles.TryResolve(path, out string full, out string problem))
        {
            Common.LogError("FogSystem.SaveDisabled: refused \"" + path + "\": " + problem);
            return;
        }
        if (disabledData is null)
        {
            Common.LogError("FogSystem.SaveDisabled: no data to write to \"" + path + "\"");
            return;
        }
        try
        {
            PersistentFiles.WriteReplacing(full, disabledData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Common.LogError("FogSystem.SaveDisabled: writing \"" + full + "\" failed, the old file is kept: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the disabled bits from a file in the persistent folder. False, array unchanged, for a missing file
    /// or a refused path (logged); otherwise the file's bytes replace the array and the answer is whether they
    /// are more than <paramref name="minSize"/> bytes. A failure while reading is raised.
    /// </summary>
    [ScriptVisible]
    public static bool LoadDisabled(string? path, int minSize)
    {
        if (!PersistentFiles.TryResolve(path, out string full, out string problem))
        {
            Common.LogError("FogSystem.LoadDisabled: refused \"" + path + "\": " + problem);
            return false;
        }
        if (!File.Exists(full)) return false;
        byte[] bytes = File.ReadAllBytes(full);
        FogDisabledData = bytes;
        return bytes.Length > minSize;
    }

    // ---- fog collider ----

    /// <summary>Where the main camera's ray through a screen pixel hits the first collider of the layer "FogCollider"; (0, 0, 0) on a miss.</summary>
    [ScriptVisible]
    public static Vector3 GetWorldHitPosition(int x, int y)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return Vector3.zero;
        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        return Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, Layers.Mask(FogColliderLayer)) ? hit.point : Vector3.zero;
    }
}
