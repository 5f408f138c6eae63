using System.Text;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Bench;

/// <summary>A <see cref="ResourceMgr.Load"/> of a cached asset: a dictionary hit and a stored use time.</summary>
[MemoryDiagnoser]
public class CachedLoadBenchmarks
{
    private string dir = "";
    private ResourceMgr mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        dir = Directory.CreateTempSubdirectory("varn-bench-").FullName;
        AppFolders.SetStreamingAssetsPath(dir);
        new AssetBundleBuilder("bundle_dict").AddText("bundle_dict", BundleDictText.Write([new("tree", "objs")])).Write(Path.Combine(dir, "bundle_dict.lb"));
        new AssetBundleBuilder("objs").AddTemplateJson("tree", "{ \"version\": 1, \"root\": { \"name\": \"tree\" } }").Write(Path.Combine(dir, "objs.lb"));
        mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        mgr.InitVarn3dPath();
        if (mgr.Load("tree") is null) throw new InvalidOperationException("the benchmark bundle did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceMgr.Reset();
        Directory.Delete(dir, true);
    }

    [Benchmark]
    public EngineObject? CachedLoad() => mgr.Load("tree");
}

/// <summary>
/// Reading an asset-to-bundle dictionary of 50,000 records (400 bundle names), as the resource manager does, into a
/// new map each time (target: under 10 ms): the dictionary that keeps the asset names in the text
/// (<see cref="AssetPathDictionary"/>, what the manager uses), against the single-pass span reader into a
/// <see cref="Dictionary{TKey, TValue}"/> (the reader before it, one string per name), and splitting the text with
/// <see cref="string.Split(char[], StringSplitOptions)"/> twice. The span reader is also measured into one emptied
/// map kept from call to call, which leaves out the two large arrays a fresh 50,000-entry map needs.
/// </summary>
[MemoryDiagnoser]
public class BundleDictParseBenchmarks
{
    private const int Records = 50_000;
    private string text = "";
    private readonly Dictionary<string, string> kept = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Records; i++)
            sb.Append("prefab/map/piece_object_").Append(i).Append('\u0001').Append("map_bundle_").Append(i % 400).Append('\u0002');
        text = sb.ToString();
    }

    [Benchmark]
    public int InPlaceDictionary() => AssetPathDictionary.Read(text).Count;

    [Benchmark]
    public int SpanReader()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleDictText.ParseInto(text, map, replace: false);
        return map.Count;
    }

    [Benchmark]
    public int SpanReaderIntoKeptMap()
    {
        kept.Clear();
        BundleDictText.ParseInto(text, kept, replace: false);
        return kept.Count;
    }

    [Benchmark(Baseline = true)]
    public int StringSplit()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string record in text.Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pieces = record.Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
            map.Add(pieces[0], pieces[1]);
        }
        return map.Count;
    }
}

/// <summary>
/// 100,000 spawn and release cycles of a five-component template: through its pool (handed out and parked again)
/// against a fresh copy and its destruction each time (target: pooled at least 10 times cheaper, no allocation
/// per cycle once warm).
/// </summary>
[MemoryDiagnoser]
public class PoolCycleBenchmarks
{
    private const int Cycles = 100_000;
    private Template template = null!;
    private ResourceMgr mgr = null!;

    /// <summary>A pooled component that listens to the pool messages, as pooled game objects do.</summary>
    public sealed class PooledCounter : Behaviour
    {
        public int spawns;
        private void OnSpawn() => spawns++;
        private void OnDespawn() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var root = new GameObject("bench_fx");
        var item = root.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 4;
        root.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        root.AddComponent<MeshRenderer>();
        root.AddComponent<BoxCollider>();
        root.AddComponent<PooledCounter>();
        template = new Template(root); // Transform + the five above
        // warm the pool: one instance made and parked
        mgr.Destroy(mgr.Instantiate(template));
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public int Pooled()
    {
        int n = 0;
        for (int i = 0; i < Cycles; i++)
        {
            GameObject go = mgr.Instantiate(template)!;
            n += go.ComponentCount;
            mgr.Destroy(go);
        }
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycles)]
    public int InstantiateAndDestroy()
    {
        int n = 0;
        for (int i = 0; i < Cycles; i++)
        {
            GameObject go = template.Instantiate();
            n += go.ComponentCount;
            EngineObject.DestroyImmediate(go);
        }
        return n;
    }
}
