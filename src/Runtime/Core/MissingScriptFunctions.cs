using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// One error line for each script function that the system calls by name and skips when the scripts lack it, so
/// that a missing handler is named instead of failing without a word. Each name is reported once per script state
/// (a restart's new state reports again); the calls stay skipped as before.
/// </summary>
internal static class MissingScriptFunctions
{
    private static ScriptHost? s_host;
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>Reports that <paramref name="path"/> is missing, the first time only; <paramref name="effect"/> says what is skipped.</summary>
    public static void Report(string who, string path, string effect)
    {
        ScriptHost? host = GameRoot.GetLuaSvrStatic();
        if (!ReferenceEquals(host, s_host))
        {
            s_host = host;
            s_reported.Clear();
        }
        if (!s_reported.Add(path)) return;
        Common.LogError(who + " : the script function \"" + path + "\" is missing; " + effect);
    }

    /// <summary>Forgets what was reported (tests).</summary>
    public static void Clear()
    {
        s_host = null;
        s_reported.Clear();
    }
}
