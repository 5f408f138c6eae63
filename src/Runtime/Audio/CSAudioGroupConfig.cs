namespace Varn.Runtime.Audio;

/// <summary>One group entry of the configuration: its cap, base volume and ducking.</summary>
public sealed class CSAudioGroupConfig
{
    /// <summary>Group name (key of <see cref="CSAudioMgr.AllGroupConfigs"/> and <see cref="CSAudioMgr.AllGroups"/>).</summary>
    public string GroupId = "";
    /// <summary>Most simultaneous plays in the group; -1 = no cap.</summary>
    public int MaxPlayCount = -1;
    public EAudioMaxCountAction MaxCountAction = EAudioMaxCountAction.DontPlay;
    /// <summary>Volume of every sound of the group before ducking.</summary>
    public float BaseVolume = 1f;
    /// <summary>Marked as effects (false: as music). Only stored: the master volume follows how a sound was started.</summary>
    public bool IsSfx = true;
    /// <summary>The groups that duck this group, with their factors (filled after reading).</summary>
    public Dictionary<string, float>? VolumeModifyGroups;
    /// <summary>The groups this group ducks, with their factors (as written in the file).</summary>
    public Dictionary<string, float>? AffectedVolumeModifyGroups;
}
