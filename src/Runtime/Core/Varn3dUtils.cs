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

    /// <summary>The line written when a restart is asked for while one is already under way.</summary>
    public const string JoinedRestartLine = "Call Varn3D  RestartGame: a restart is under way already; this call joins it";

    // Set by the first half, cleared by the second: after the scene "Restart" has loaded, a second half that has
    // not run (the scene is damaged or missing) is run in its place.
    private static bool s_secondHalfPending;

    static Varn3dUtils()
    {
        EngineLoop.ResetPerformed += static () => s_secondHalfPending = false;
    }

    /// <summary>
    /// First half of a restart (called by the scripts): stops the tick, clears what the old game left in the
    /// managers and loads the scene "Restart" and then the scene "default". A call made while a restart is under
    /// way (from its first half until the new state is handed over) joins that restart and does nothing more.
    /// When a scene of the restart cannot be loaded, the failure goes to the exception logger and the restart still
    /// completes: the second half runs without the scene "Restart", and a root is made when "default" brings none.
    /// </summary>
    [ScriptVisible]
    public static void RestartGame()
    {
        if (GameRoot.IsRestartInProgress)
        {
            Common.Log(JoinedRestartLine);
            return;
        }
        SVESDKUtils.ClearSkuItems();
        Common.Log("Call Varn3D  RestartGame");
        GameRoot.CallSkipLuaUpdate();
        SorvaneChatHelper.GetInstance().EnterRestartState();
        ExtHttp.GetInstance().m_restartcount++;
        ResourceMgr.isBundleDictReady = false;
        MapCityManager.m_city_dict.Clear();
        ObjectPoolMgr.ClearAllPool();
        MapPieceManager.GetInstance().Reset();
        s_secondHalfPending = true;
        SceneManager.LoadScene(RestartSceneName, s_afterRestartScene);
        SceneManager.LoadScene(DefaultSceneName, s_afterDefaultScene);
    }

    private static readonly Action<string, Exception?> s_afterRestartScene = AfterRestartScene;
    private static readonly Action<string, Exception?> s_afterDefaultScene = AfterDefaultScene;

    private static void AfterRestartScene(string name, Exception? failure)
    {
        if (failure is not null)
            PlatformDebugExceptionLog(new InvalidOperationException($"The scene \"{name}\" of the restart could not be loaded.", failure));
        if (!s_secondHalfPending)
            return;
        if (failure is null)
            PlatformDebugExceptionLog(new InvalidOperationException($"The scene \"{name}\" did not run the second half of the restart."));
        RestartScense.RunSecondHalf();
    }

    private static void AfterDefaultScene(string name, Exception? failure)
    {
        if (failure is not null)
            PlatformDebugExceptionLog(new InvalidOperationException($"The scene \"{name}\" of the restart could not be loaded.", failure));
        if (GameObject.FindComponent<GameRoot>(includeInactive: true) is { IsDestroyed: false })
            return;
        // Without a root nothing would finish the restart or tick the game again: make a bare one.
        if (failure is null)
            PlatformDebugExceptionLog(new InvalidOperationException($"The scene \"{name}\" holds no {nameof(GameRoot)}; a bare one finishes the restart."));
        new GameObject(GameRoot.ObjectName).AddComponent<GameRoot>();
    }

    /// <summary>Second half of a restart, run by the scene "Restart" as soon as it is created.</summary>
    [ScriptVisible]
    public static void RestartGameCallFromRestartScense()
    {
        s_secondHalfPending = false;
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
