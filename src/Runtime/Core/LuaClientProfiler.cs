using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// Sample markers the scripts set around their own work. Names are remembered by id and the nesting depth
/// is counted; nothing is measured or reported.
/// </summary>
public static class LuaClientProfiler
{
    private static readonly Dictionary<int, string> _showNames = new();
    private static int _sampleDepth;

    /// <summary>The current nesting depth of samples.</summary>
    public static int SampleDepth => _sampleDepth;

    /// <summary>The name stored under an id, or the empty text.</summary>
    public static string NameOf(int id) => _showNames.TryGetValue(id, out string? n) ? n : "";

    [ScriptVisible]
    public static void BeginSample(int id)
    {
        _ = NameOf(id);
        _sampleDepth++;
    }

    [ScriptVisible]
    public static void BeginSample(int id, string? name)
    {
        _showNames[id] = name ?? "";
        _sampleDepth++;
    }

    [ScriptVisible]
    public static void BeginSample(string? name) => _sampleDepth++;

    [ScriptVisible]
    public static void EndSample()
    {
        if (_sampleDepth > 0)
            _sampleDepth--;
    }
}
