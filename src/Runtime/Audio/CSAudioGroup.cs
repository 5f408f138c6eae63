namespace Varn.Runtime.Audio;

/// <summary>The run-time state of a group: mute, the sounds of it playing now.</summary>
public sealed class CSAudioGroup
{
    public string GroupId = "";
    public bool Mute;
    /// <summary>Sounds of the group playing now.</summary>
    public int PlayCount;
    /// <summary>Set when <see cref="PlayCount"/> leaves or reaches 0; the group's ducking update consumes it.</summary>
    public bool IsHasPlayingStateDirty;
    /// <summary>The group's playing handlers, oldest first.</summary>
    public readonly List<CSAudioHandler> PlayingHandler = new();
}
