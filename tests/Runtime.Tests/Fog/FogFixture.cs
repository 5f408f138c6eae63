using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>
/// A fresh headless engine with the fog's process-wide state back at its start values, a "fog_tile" template
/// (a mesh renderer and an inactive "shadow" child) cached in the resource manager, and the engine log's
/// errors and warnings collected. The fog component is added by the tests that need its per-frame step.
/// </summary>
public abstract class FogFixture : IDisposable
{
    protected readonly HeadlessPlayer Player = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    protected static readonly int CloudColor = Shader.PropertyToID(FogSystem.CloudColorProperty);

    protected FogFixture()
    {
        FogSystem.ResetState();
        Common.m_enable_log = true;
        _listener = (level, message, _) =>
        {
            if (level >= EngineLogLevel.Error) Errors.Add(message);
            else if (level == EngineLogLevel.Warning) Warnings.Add(message);
        };
        EngineLog.MessageLogged += _listener;
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var root = new GameObject("fog_tile");
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>();
        var shadow = new GameObject(FogSystem.ShadowChildName);
        shadow.Transform.SetParent(root.Transform, false);
        shadow.SetActive(false);
        ResourceMgr.Cache(FogSystem.FogTileAsset, new Template(root));
    }

    public virtual void Dispose()
    {
        FogSystem.ResetState();
        ResourceMgr.Reset();
        EngineLog.MessageLogged -= _listener;
        Common.m_enable_log = false;
        EngineLoop.Reset(new TestClock());
        GC.SuppressFinalize(this);
    }

    /// <summary>Unlock bits of a size × size grid: a cell is open where <paramref name="open"/> says so.</summary>
    protected static byte[] Bits(int size, Func<int, int, bool> open)
    {
        var data = new byte[(size * size + 7) / 8];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                if (open(x, y))
                {
                    int id = x * size + y;
                    data[id >> 3] |= (byte)(1 << (id & 7));
                }
        return data;
    }

    protected static byte[] AllFog(int size) => Bits(size, (_, _) => false);

    /// <summary>The four mask pixels of a cell as bytes (row 2y first, then 2y+1).</summary>
    protected static byte[] Block(Texture2D mask, int x, int y)
    {
        byte[] raw = mask.GetRawTextureData();
        int w = mask.Width;
        return [raw[2 * y * w + 2 * x], raw[2 * y * w + 2 * x + 1], raw[(2 * y + 1) * w + 2 * x], raw[(2 * y + 1) * w + 2 * x + 1]];
    }

    /// <summary>The alpha of a cell in a mask, from 0 to 1 (all four pixels must agree).</summary>
    protected static float Alpha(Texture2D mask, int x, int y)
    {
        byte[] b = Block(mask, x, y);
        Assert.True(b[0] == b[1] && b[1] == b[2] && b[2] == b[3], $"the block of ({x}, {y}) is not uniform: {string.Join(", ", b)}");
        return b[0] / 255f;
    }

    /// <summary>A fog object with its two plane children, as the scene has it; the component starts in the next frame.</summary>
    protected static FogSystem MakeFogObject(bool withPlanes = true)
    {
        var go = new GameObject("FogSystem");
        if (withPlanes)
        {
            foreach (string name in new[] { FogSystem.HighLevelFogName, FogSystem.MountainLevelFogName })
            {
                var plane = new GameObject(name);
                plane.Transform.SetParent(go.Transform, false);
                plane.AddComponent<MeshFilter>();
                plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitTransparentName)!);
            }
        }
        return go.AddComponent<FogSystem>();
    }

    /// <summary>The tile tint a renderer carries ("_CloudColor" of its property block).</summary>
    protected static Color Tint(GameObject tile)
    {
        var values = tile.GetComponent<MeshRenderer>()!.PropertyBlockValues;
        Assert.NotNull(values);
        Assert.True(values!.TryGetColor(CloudColor, out Color c));
        return c;
    }
}
