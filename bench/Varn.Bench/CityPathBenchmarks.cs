using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Bench;

/// <summary>
/// The city's grid search (<see cref="Astar.GetPath"/>, "DiagonalFree" as the finder runs it) on square grids with
/// 30 % of the cells blocked (fixed seed), from a cell near one corner to a cell near the opposite one, beside two
/// searches written here for comparison on the same grid and the same neighbour rule: a breadth-first search and an
/// A* over a binary heap (Chebyshev estimate, unit steps, a closed array, no re-opening either). The searches here
/// reuse their arrays, so all three run without allocating. <see cref="Expanded"/> reports the cells each one took
/// off its open list or queue.
/// </summary>
[MemoryDiagnoser]
public class CityPathBenchmarks
{
    [Params(64, 256)]
    public int Size { get; set; }

    private int[][] _grid = [];
    private readonly Astar _astar = new();
    private int[] _start = [0, 0], _end = [0, 0];
    private GridSearches _other = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int seed = 1; ; seed++)
        {
            _grid = CityPathGrids.Random(Size, 0.3, seed);
            _start = CityPathGrids.NearestOpen(_grid, 1, 1);
            _end = CityPathGrids.NearestOpen(_grid, Size - 2, Size - 2);
            _other = new GridSearches(_grid);
            if (_other.Bfs(_start, _end) >= 0) break;
        }
        _astar.GetPath(_grid, _start, _end, "DiagonalFree"); // the pool grows to this search
        Console.WriteLine($"// {Size}x{Size}: {Expanded()}");
    }

    /// <summary>Cells each search expands, with the path lengths they find.</summary>
    public string Expanded()
    {
        int points = _astar.GetPath(_grid, _start, _end, "DiagonalFree").Count;
        int astarCells = _astar.LastExpandedCount;
        int bfsSteps = _other.Bfs(_start, _end);
        int bfsCells = _other.Expanded;
        int heapSteps = _other.HeapAstar(_start, _end);
        return $"Astar.GetPath {astarCells} cells, {points} turning points; breadth-first {bfsCells} cells, {bfsSteps} steps; " +
               $"binary-heap A* {_other.Expanded} cells, {heapSteps} steps; pool {_astar.m_objPool.Count} nodes";
    }

    [Benchmark(Baseline = true)]
    public int GetPath() => _astar.GetPath(_grid, _start, _end, "DiagonalFree").Count;

    [Benchmark]
    public int BreadthFirst() => _other.Bfs(_start, _end);

    [Benchmark]
    public int BinaryHeapAstar() => _other.HeapAstar(_start, _end);
}

/// <summary>Seeded grids for the search benchmarks.</summary>
public static class CityPathGrids
{
    public static int[][] Random(int size, double blocked, int seed)
    {
        var rnd = new System.Random(seed);
        var grid = new int[size][];
        for (int y = 0; y < size; y++)
        {
            grid[y] = new int[size];
            for (int x = 0; x < size; x++) grid[y][x] = rnd.NextDouble() < blocked ? 2 : 0;
        }
        return grid;
    }

    public static int[] NearestOpen(int[][] grid, int x, int y)
    {
        int size = grid.Length;
        for (int r = 0; r < size; r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int cx = x + dx, cy = y + dy;
                    if (cx >= 0 && cy >= 0 && cx < size && cy < size && grid[cy][cx] == 0) return [cx, cy];
                }
        throw new InvalidOperationException("no open cell");
    }
}

/// <summary>
/// The comparison searches: eight neighbours with corner cutting ("DiagonalFree"), every step costing 1. Arrays
/// sized to the grid are kept and told apart by a stamp per search, so a search allocates nothing.
/// </summary>
public sealed class GridSearches
{
    private static readonly int[] Dx = [0, 1, 0, -1, 1, 1, -1, -1];
    private static readonly int[] Dy = [-1, 0, 1, 0, -1, 1, -1, 1];

    private readonly int[][] _grid;
    private readonly int _w, _h;
    private readonly int[] _seen, _g, _queue;
    private readonly int[] _heap, _heapF;
    private int _stamp;

    public GridSearches(int[][] grid)
    {
        _grid = grid;
        _h = grid.Length;
        _w = grid[0].Length;
        int n = _w * _h;
        _seen = new int[n];
        _g = new int[n];
        _queue = new int[n];
        _heap = new int[n * 8 + 1];
        _heapF = new int[n * 8 + 1];
    }

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    private bool Open(int x, int y) => x >= 0 && y >= 0 && x < _w && y < _h && _grid[y][x] == 0;

    /// <summary>Steps of the shortest path, or −1.</summary>
    public int Bfs(int[] s, int[] e)
    {
        int stamp = ++_stamp;
        int start = s[0] + s[1] * _w, end = e[0] + e[1] * _w;
        int head = 0, tail = 0;
        _queue[tail++] = start;
        _seen[start] = stamp;
        _g[start] = 0;
        Expanded = 0;
        while (head < tail)
        {
            int c = _queue[head++];
            Expanded++;
            if (c == end) return _g[c];
            int cx = c % _w, cy = c / _w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if (!Open(nx, ny)) continue;
                int n = nx + ny * _w;
                if (_seen[n] == stamp) continue;
                _seen[n] = stamp;
                _g[n] = _g[c] + 1;
                _queue[tail++] = n;
            }
        }
        return -1;
    }

    /// <summary>Steps of the path found, or −1: A* with a binary heap ordered by f, ties by insertion.</summary>
    public int HeapAstar(int[] s, int[] e)
    {
        int stamp = ++_stamp;
        int start = s[0] + s[1] * _w, end = e[0] + e[1] * _w;
        int ex = e[0], ey = e[1];
        int count = 0;
        _seen[start] = stamp;
        _g[start] = 0;
        Push(ref count, start, H(s[0], s[1], ex, ey));
        Expanded = 0;
        while (count > 0)
        {
            int c = Pop(ref count);
            Expanded++;
            if (c == end) return _g[c];
            int cx = c % _w, cy = c / _w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if (!Open(nx, ny)) continue;
                int n = nx + ny * _w;
                if (_seen[n] == stamp) continue;
                _seen[n] = stamp;
                _g[n] = _g[c] + 1;
                Push(ref count, n, _g[n] + H(nx, ny, ex, ey));
            }
        }
        return -1;
    }

    private static int H(int x, int y, int ex, int ey) => Math.Max(Math.Abs(x - ex), Math.Abs(y - ey));

    private void Push(ref int count, int cell, int f)
    {
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heap[i] = _heap[parent];
            _heapF[i] = _heapF[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapF[i] = f;
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        int lastCell = _heap[--count], lastF = _heapF[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= lastF) break;
            _heap[i] = _heap[child];
            _heapF[i] = _heapF[child];
            i = child;
        }
        _heap[i] = lastCell;
        _heapF[i] = lastF;
        return top;
    }
}
