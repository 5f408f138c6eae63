using System.Diagnostics;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// The headless world tour (<see cref="WorldTourScenario"/>'s 400 blocks, the camera gliding and zooming from dxf
/// 11,000 to 29,000 and back with a LOD push every frame) with the map's overlays, beside the same tour without
/// them: a 120 × 120 fog grid of 30-unit cells with fog tiles on the fog cells around the view (made and released
/// as the view moves, given up for the mask planes above level 1 and made again below), an explore group every 4 s
/// that opens its fog cells one by one while it pulses, a click group pulsing for 1.5 s every 3 s, three alliances'
/// territory outlines and a strategic line whose ribbons follow the zoom, and three troop lines sent every 10 s that
/// fade in and are destroyed (fading out) 8 s later. The fog's own step (fade animation, the masks' deferred
/// uploads), the lines' fades and the ribbons' rebuilds run in the engine's frames as in the game.
/// </summary>
public sealed class FogTourScenario
{
    public const int Frames = WorldTourScenario.Frames;
    public const double Step = WorldTourScenario.Step;
    private const int Size = 120, Cell = 30, GroupSize = 5, TileReach = 8;
    private const string TroopLineAsset = "troop_line";

    private readonly bool _overlays;
    private HeadlessPlayer _player = null!;
    private ScriptHost _host = null!;
    private Camera _cam = null!;
    private GameObject _high = null!, _mountain = null!;
    private byte[] _bits = [];
    private Transform? _low;

    // the tour's own bookkeeping of the fog tiles it made (cell id → made), the view window and the groups
    private readonly HashSet<int> _tiles = new();
    private readonly List<int> _scratch = new();
    private int _viewX = int.MinValue, _viewY = int.MinValue, _level = -1;
    private int _exploreId = -1, _exploreNext, _clickId = -1;
    private readonly List<int> _exploreCells = new();
    private readonly TroopLine?[] _troops = new TroopLine?[3];
    private readonly Vector2[][] _paths = new Vector2[3][];
    private readonly int[] _sentAt = new int[3];

    /// <summary>What the tours did: fog tiles made, cells opened, groups started, troop lines sent.</summary>
    public int TilesMade, CellsOpened, GroupsStarted, LinesSent;

    public FogTourScenario(bool withOverlays) => _overlays = withOverlays;

    public void Setup()
    {
        (_player, _host, _cam) = WorldBench.Start();
        RuntimeInternals.ResetFog();
        var mesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("block" + i);
            go.Transform.Position = new Vector3(i % 20 * 40f, 0f, i / 20 * 40f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>();
        }
        if (_overlays)
        {
            var unlit = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "tour_fog" };
            WorldBench.AddTemplate(FogSystem.FogTileAsset, root =>
            {
                root.AddComponent<MeshFilter>().SharedMesh = mesh;
                root.AddComponent<MeshRenderer>().SharedMaterial = unlit;
                WorldBench.Child(root, FogSystem.ShadowChildName, Vector3.zero).SetActive(false);
            });
            WorldBench.AddTemplate(TerritoryLineMgr.LineAsset, root =>
            {
                var filter = root.AddComponent<MeshFilter>();
                var renderer = root.AddComponent<MeshRenderer>();
                var line = root.AddComponent<LodTerritoryLine>();
                line.m_scale_curve = AnimationCurve.Linear(0f, 1f, 140000f, 25f);
                line.m_tile_factor = 0.05f;
                line.m_activeMaterial = line.m_inActiveMaterial = unlit;
                line.m_meshFilter = filter;
                line.m_meshRenderer = renderer;
            });
            WorldBench.AddTemplate(TroopLineAsset, root =>
            {
                root.AddComponent<LineRenderer>().UseWorldSpace = false;
                root.AddComponent<TroopLine>();
            });

            var fog = new GameObject("FogSystem", active: false);
            foreach (string name in new[] { FogSystem.HighLevelFogName, FogSystem.MountainLevelFogName })
            {
                GameObject plane = WorldBench.Child(fog, name, new Vector3(Size * Cell / 2f, 6f, Size * Cell / 2f));
                plane.Transform.LocalScale = new Vector3(Size * Cell, 0.01f, Size * Cell);
                plane.AddComponent<MeshFilter>().SharedMesh = mesh;
                plane.AddComponent<MeshRenderer>().SharedMaterial = unlit;
                plane.SetActive(false);
            }
            GameObject low = WorldBench.Child(fog, "low_level_fog", Vector3.zero);
            fog.AddComponent<FogSystem>();
            fog.SetActive(true);
            _high = fog.Transform.Find(FogSystem.HighLevelFogName)!.GameObject;
            _mountain = fog.Transform.Find(FogSystem.MountainLevelFogName)!.GameObject;

            // open around (300, 450) and along the tour, fog elsewhere
            var bits = new byte[(Size * Size + 7) / 8];
            for (int x = 0; x < Size; x++)
                for (int y = 0; y < Size; y++)
                {
                    int dx = x - 10, dy = y - 15;
                    if (dx * dx + dy * dy > 36) continue;
                    int id = x * Size + y;
                    bits[id >> 3] |= (byte)(1 << (id & 7));
                }
            _bits = bits;
            _low = low.Transform;

            // three alliances (one with a hole) and a strategic line
            TerritoryMgr.SetGridSize(60, 60, 30);
            var blocks = new List<TerritoryItem>();
            for (int x = 2; x < 8; x++)
                for (int y = 2; y < 8; y++)
                    if (!(x is 4 or 5 && y is 4 or 5)) blocks.Add(Block(101, x, y));
            for (int x = 9; x < 13; x++)
                for (int y = 3; y < 11; y++)
                    if ((x + y) % 3 != 0) blocks.Add(Block(202, x, y));
            for (int x = 3; x < 9; x++) blocks.Add(Block(303, x, 11));
            TerritoryMgr.CreateTerritoryLine(blocks, 20f, 1.5f, null);
            TerritoryMgr.CreateLineFromCache_S([new(60f, 60f), new(900f, 60f), new(900f, 900f), new(60f, 900f), new(60f, 60f)], 40f, 2.5f, null, Color.white);

            for (int t = 0; t < 3; t++)
                _paths[t] = [new(300f + t * 40f, 450f), new(420f + t * 60f, 560f - t * 30f), new(640f, 300f + t * 180f)];
        }
        _player.Run(2);
        Run(Span<long>.Empty, Span<long>.Empty); // warm-up tour
    }

    private static TerritoryItem Block(int alliance, int gx, int gy) => new()
    {
        m_alliance_id = alliance,
        m_color = Color.red,
        m_start_pos_x = gx * 60,
        m_start_pos_y = gy * 60,
        m_end_pos_x = gx * 60 + 60,
        m_end_pos_y = gy * 60 + 60,
    };

    private static float DxfAt(int f) => f < Frames / 2 ? 11000f + f * 20f : 11000f + (Frames - f) * 20f;

    // Every tour starts from the same fog (the grid keeps the unlock bits it is given and opens cells in them) and
    // with no tile, group or troop line of the tour before; not measured.
    private void ResetTour()
    {
        if (!_overlays) return;
        FogSystem.InitFogSystem(Size, (byte[])_bits.Clone(), _low);
        FogSystem.BuildConnections(10, 15, true);
        _tiles.Clear();
        _viewX = _viewY = int.MinValue;
        _level = -1;
        _exploreId = _clickId = -1;
        for (int t = 0; t < 3; t++)
        {
            if (_troops[t] is { } line) TroopLineMgr.GetInstance().DestroyTroopLine(line);
            _troops[t] = null;
        }
        _player.Run(40); // the destroyed lines are released
    }

    /// <summary>Runs the tour; each frame's stopwatch ticks and allocated bytes go into the spans when they are not empty.</summary>
    public void Run(Span<long> ticks, Span<long> bytes)
    {
        ResetTour();
        float previous = DxfAt(0);
        for (int f = 0; f < Frames; f++)
        {
            float dxf = DxfAt(f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            float camY = dxf / WorldBench.Fov;
            _cam.Transform.Position = new Vector3(100f + f * 0.3f, camY, 100f + f * 0.2f);
            Common.m_previous_lod_Distance = previous;
            LodManager.GetInstance().UpdateLod(); // the camera pushes the levels while it zooms (the ribbons' widths)
            if (_overlays) Overlays(f, dxf, new Vector2(100f + f * 0.3f, 100f + f * 0.2f + camY / MathF.Tan(60f * MathF.PI / 180f)));
            _player.Clock.Advance(Step);
            _player.Loop.RunFrame();
            if (!ticks.IsEmpty) ticks[f] = Stopwatch.GetTimestamp() - t0;
            if (!bytes.IsEmpty) bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            previous = dxf;
        }
    }

    // What the game's scripts do with the overlays each frame (the demo's fog script, in C#).
    private void Overlays(int f, float dxf, Vector2 viewCentre)
    {
        // the level by zoom: tiles at 0 and 1, the mask planes above
        int level = dxf > 16000f ? 2 : 1;
        if (level != _level)
        {
            _level = level;
            FogSystem.ChangeLevel(level);
            bool planes = level > 1;
            _high.SetActive(planes);
            _mountain.SetActive(planes);
            if (planes)
            {
                FogSystem.ClearFogMap();
                _tiles.Clear();
            }
            _viewX = int.MinValue;
        }
        if (level <= 1) RefreshTiles((int)(viewCentre.x / Cell), (int)(viewCentre.y / Cell));

        // an explore group every 4 s on the fog next to the open area, its cells opening one every 3 frames
        if (f % 240 == 0 && _exploreId < 0) StartExplore(f);
        if (_exploreId >= 0 && f % 3 == 0)
        {
            if (_exploreNext < _exploreCells.Count)
            {
                int id = _exploreCells[_exploreNext++];
                int x = id / Size, y = id % Size;
                FogSystem.OpenFog(x, y);
                CellsOpened++;
                if (_tiles.Remove(id)) FogSystem.ReleaseFogAt(x, y);
            }
            else
            {
                FogSystem.RemoveFadeGroupById(_exploreId);
                _exploreId = -1;
            }
        }
        // a click group pulsing for 1.5 s every 3 s
        if (f % 180 == 0)
        {
            _clickId = FogSystem.FadeTile2Id(40 + f / 180 % 4 * GroupSize, 40);
            FogSystem.CreateFadeGroup(_clickId, FogSystem.FADE_TYPE_CLICK, GroupSize);
            GroupsStarted++;
        }
        else if (f % 180 == 90 && _clickId >= 0)
        {
            FogSystem.RemoveFadeGroupById(_clickId);
            _clickId = -1;
        }

        // three troops every 10 s, their lines destroyed 8 s later
        for (int t = 0; t < 3; t++)
        {
            if (f % 600 == t * 10 && _troops[t] is null)
            {
                _troops[t] = TroopLineMgr.GetInstance().SetTroopLinePath(null, _paths[t], null, TroopLineAsset);
                _sentAt[t] = f;
                LinesSent++;
            }
            else if (_troops[t] is { } line && f - _sentAt[t] == 480)
            {
                TroopLineMgr.GetInstance().DestroyTroopLine(line);
                _troops[t] = null;
            }
        }
    }

    private void RefreshTiles(int cx, int cy)
    {
        if (cx == _viewX && cy == _viewY) return;
        _viewX = cx;
        _viewY = cy;
        int x0 = Math.Max(0, cx - TileReach), x1 = Math.Min(Size - 1, cx + TileReach);
        int y0 = Math.Max(0, cy - TileReach), y1 = Math.Min(Size - 1, cy + TileReach);
        _scratch.Clear();
        foreach (int id in _tiles)
        {
            int x = id / Size, y = id % Size;
            if (x < x0 || x > x1 || y < y0 || y > y1 || !FogSystem.HasFogAt(x, y, true)) _scratch.Add(id);
        }
        foreach (int id in _scratch)
        {
            _tiles.Remove(id);
            FogSystem.ReleaseFogAt(id / Size, id % Size);
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                int id = x * Size + y;
                if (_tiles.Contains(id) || !FogSystem.HasFogAt(x, y, true)) continue;
                GameObject tile = FogSystem.CreateFogAt(x, y);
                TilesMade++;
                tile.Transform.Position = new Vector3(x * Cell + Cell / 2f, 4f, y * Cell + Cell / 2f);
                _tiles.Add(id);
            }
    }

    private void StartExplore(int f)
    {
        // the next group east of the open area, along the row of groups the tour walks
        int gx = (16 + f / 240 % 8 * GroupSize) / GroupSize * GroupSize, gy = 10;
        _exploreId = FogSystem.FadeTile2Id(gx, gy);
        FogSystem.CreateFadeGroup(_exploreId, FogSystem.FADE_TYPE_EXPLORE, GroupSize);
        GroupsStarted++;
        _exploreCells.Clear();
        _exploreNext = 0;
        for (int x = gx; x < gx + GroupSize; x++)
            for (int y = gy; y < gy + GroupSize; y++)
                if (FogSystem.HasFogAt(x, y, false)) _exploreCells.Add(x * Size + y);
    }

    public void Cleanup()
    {
        _tiles.Clear();
        TroopLineMgr.GetInstance().m_lst_troop_line.Clear();
        TerritoryLineMgr.GetInstance().m_territory_line_list_tactical.Clear();
        TerritoryLineMgr.GetInstance().m_territory_line_list_strategic.Clear();
        RuntimeInternals.ResetFog();
        WorldBench.Stop(_host);
    }

    /// <summary>Runs <paramref name="tours"/> tours of each kind after the warm-up and prints their frame times and bytes per frame.</summary>
    public static void Report(int tours)
    {
        foreach (bool overlays in new[] { false, true })
        {
            var s = new FogTourScenario(overlays);
            s.Setup();
            var ticks = new long[tours * Frames];
            var bytes = new long[tours * Frames];
            for (int i = 0; i < tours; i++) s.Run(ticks.AsSpan(i * Frames, Frames), bytes.AsSpan(i * Frames, Frames));
            int territoryLines = TerritoryLineMgr.GetInstance().m_territory_line_list_tactical.Count + TerritoryLineMgr.GetInstance().m_territory_line_list_strategic.Count;
            string what = overlays
                ? $"with the overlays (per tour: {s.TilesMade / (tours + 1)} fog tiles made, {s.CellsOpened / (tours + 1)} cells opened, " +
                  $"{s.GroupsStarted / (tours + 1)} groups, {s.LinesSent / (tours + 1)} troop lines; {territoryLines} territory lines)"
                : "without them";
            Console.WriteLine($"tour {what}, {tours} tours: " + MapPanScenario.Summary(ticks) + MapPanScenario.BytesSummary(bytes));
            s.Cleanup();
        }
    }
}
