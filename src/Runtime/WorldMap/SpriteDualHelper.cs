using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>A sprite drawn with a mask texture through a shared masked material.</summary>
public sealed class SpriteDualHelper : Behaviour
{
    /// <summary>The shared masked materials by key; a restart clears it.</summary>
    public static Dictionary<string, Material> s_mat_catch = new(StringComparer.Ordinal);
}
