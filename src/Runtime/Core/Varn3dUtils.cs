using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Audio;
using Varn.Runtime.Platform;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Core;

/// <summary>The two halves of a restart and the exception logger that every per-frame body uses as its catch-all.</summary>
public static class Varn3dUtils
{
    public const string RestartSceneName = "Restart";
    public const string DefaultSceneName = "default";

    /// <summary>
    /// First half of a restart (called by the scripts): stops the tick, clears what the old game left in the
    /// managers and loads the scene "Restart" and then the scene "default".
    /// </summary>
    [ScriptVisible]
    public static void RestartGame()
    {
        SVESDKUtils.ClearSkuItems();
        Common.Log("Call Varn3D  RestartGame");
        GameRoot.CallSkipLuaUpdate();
        SorvaneChatHelper.GetInstance().EnterRestartState();
        ExtHttp.GetInstance().m_restartcount++;
        ResourceMgr.isBundleDictReady = false;
        MapCityManager.m_city_dict.Clear();
        ObjectPoolMgr.ClearAllPool();
        MapPieceManager.GetInstance().Reset();
        SceneManager.LoadScene(RestartSceneName);
        SceneManager.LoadScene(DefaultSceneName);
    }

    /// <summary>Second half of a restart, run by the scene "Restart" as soon as it is created.</summary>
    [ScriptVisible]
    public static void RestartGameCallFromRestartScense()
    {
        GC.Collect();
        SorvaneChatHelper.GetInstance().ExitFromRestartState();
        TroopLineMgr.GetInstance().DestroyAllTroopLine();
        CSAudioMgr.Clear();
        Common.Clear();
        ResourceMgr.Reset();
        SpriteDualHelper.s_mat_catch.Clear();
        GameRoot.CallRestartGame();
        ExtHttp.GetInstance().m_restartcount++;
    }

    /// <summary>
    /// The exception logger: writes the exception's full text (type, message, stack trace) to the native log at
    /// once, whatever the log switch, and returns normally. It never raises: when the native log fails too,
    /// both texts go to the engine log, and when that fails as well, nothing more is tried.
    /// </summary>
    [ScriptVisible]
    public static void PlatformDebugExceptionLog(Exception? e)
    {
        string text;
        try
        {
            text = e?.ToString() ?? "(no exception given)";
        }
        catch (Exception inner)
        {
            text = SafeTypeName(e) + ": the exception's text could not be made (" + SafeTypeName(inner) + ")";
        }
        try
        {
            GameRoot.PlatformDebugLog(text);
        }
        catch (Exception failure)
        {
            try
            {
                EngineLog.Error("The native log failed (" + SafeTypeName(failure) + ": " + failure.Message + ") for: " + text);
            }
            catch (Exception)
            {
                // nowhere left to write it
            }
        }
    }

    /// <summary>Takes a flag and does nothing.</summary>
    [ScriptVisible]
    public static void debuglog_for7475(bool value) { }

    private static string SafeTypeName(object? o)
    {
        try
        {
            return o?.GetType().FullName ?? "null";
        }
        catch (Exception)
        {
            return "?";
        }
    }
}
