using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// Opening and then closing a 300 × 300 area of a 1000 × 1000 fog grid cell by cell, in frames of 1,000 cells:
/// the fog's own path (bits, 2 × 2 mask writes, the incremental flood fill from each opened cell, one upload of
/// the changed region per frame) against a simple baseline that keeps a <c>bool[,]</c> grid, redraws the whole
/// mask from it and refills the connectivity with a queue once per frame. Results are per cell.
/// </summary>
[MemoryDiagnoser]
public class FogOpenCloseBenchmarks
{
    private const int Size = 1000, Area = 300, Origin = 350, PerFrame = 1000;
    private const int Cells = Area * Area;

    private HeadlessPlayer player = null!;

    // The baseline's state.
    private bool[,] open = null!;
    private byte[] mask = null!;
    private Texture2D baselineMask = null!;
    private short[] classes = null!;
    private int[] queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        FogSystem.InitFogSystem(Size, new byte[Size * Size / 8], null);
        FogSystem.OpenFog(Origin - 1, Origin);
        FogSystem.BuildConnections(Origin - 1, Origin, true);
        FogSystem.Step();

        open = new bool[Size, Size];
        open[Origin - 1, Origin] = true;
        baselineMask = new Texture2D(Size * 2, Size * 2, TextureFormat.Alpha8, false);
        mask = baselineMask.GetRawTextureData();
        classes = new short[Size * Size];
        queue = new int[Size * Size];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 2 * Cells)]
    public void BoolGridRedrawAndRefill()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            bool opening = pass == 0;
            for (int done = 0; done < Cells;)
            {
                for (int k = 0; k < PerFrame; k++, done++)
                    open[Origin + done / Area, Origin + done % Area] = opening;
                RedrawMask();
                Refill(Origin - 1, Origin);
                baselineMask.Apply();
                baselineMask.TakePendingUpload(out _, out _, out _, out _);
            }
        }
    }

    private void RedrawMask()
    {
        int w = Size * 2;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                byte a = open[x, y] ? (byte)0 : (byte)128;
                int p = 2 * y * w + 2 * x;
                mask[p] = a;
                mask[p + 1] = a;
                mask[p + w] = a;
                mask[p + w + 1] = a;
            }
        }
    }

    private void Refill(int sx, int sy)
    {
        Array.Clear(classes);
        int head = 0, tail = 0;
        queue[tail++] = sx * Size + sy;
        classes[sx * Size + sy] = 1;
        while (head < tail)
        {
            int id = queue[head++];
            int x = id / Size, y = id % Size;
            for (int n = 0; n < 4; n++)
            {
                int nx = x + (n == 0 ? -1 : n == 1 ? 1 : 0), ny = y + (n == 2 ? -1 : n == 3 ? 1 : 0);
                if ((uint)nx >= Size || (uint)ny >= Size) continue;
                int nid = nx * Size + ny;
                if (classes[nid] != 0) continue;
                if (open[nx, ny])
                {
                    classes[nid] = 1;
                    queue[tail++] = nid;
                }
                else
                {
                    classes[nid] = 2;
                }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = 2 * Cells)]
    public void FogSystemOpenThenClose()
    {
        for (int done = 0; done < Cells;)
        {
            for (int k = 0; k < PerFrame; k++, done++) FogSystem.OpenFog(Origin + done / Area, Origin + done % Area);
            FogSystem.Step();
            Drain();
        }
        for (int done = 0; done < Cells;)
        {
            for (int k = 0; k < PerFrame; k++, done++) FogSystem.AddFog(Origin + done / Area, Origin + done % Area);
            FogSystem.Step();
            Drain();
        }
    }

    // What the backend does with a pending upload: take its region.
    private static void Drain()
    {
        FogSystem.LodMask!.TakePendingUpload(out _, out _, out _, out _);
        FogSystem.LodMaskAlpha!.TakePendingUpload(out _, out _, out _, out _);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FogSystem.InitFogSystem(1, [0xFF], null);
        EngineLoop.Reset(new TestClock());
    }
}
