using Varn.Lua;

namespace Varn.Runtime.Audio;

/// <summary>Every sound of the game: configuration, 2D and 3D playing, music, volumes and focus muting.</summary>
public static class CSAudioMgr
{
    /// <summary>The per-frame step (the script state is passed but not used).</summary>
    public static void Update(LuaState? state)
    {
        // Fades, timers and finished voices come with the audio playback.
    }

    /// <summary>Mutes (true) or unmutes (false) the listener when the game loses or regains focus.</summary>
    public static void OnGamePause(bool pause)
    {
        // The listener volume comes with the audio playback.
    }

    /// <summary>Stops and forgets everything that plays (second half of a restart).</summary>
    public static void Clear()
    {
        // Voices and channels come with the audio playback.
    }
}
