using Varn.Engine;

namespace Varn.Runtime.Audio;

/// <summary>Plays a one-shot each time its pooled object is spawned.</summary>
public sealed class CSAudioAutoPlay : Behaviour
{
    /// <summary>The audio name to play (set on the object); empty plays nothing.</summary>
    public string m_audio_name = "";

    // Pool message, sent by name.
    private void OnSpawn()
    {
        if (!string.IsNullOrEmpty(m_audio_name)) CSAudioMgr.PlayOneShot(m_audio_name);
    }
}
