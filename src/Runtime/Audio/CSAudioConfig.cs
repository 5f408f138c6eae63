namespace Varn.Runtime.Audio;

/// <summary>What a play does when a cap of plays at once is reached.</summary>
public enum EAudioMaxCountAction
{
    /// <summary>The new play is refused.</summary>
    DontPlay = 0,
    /// <summary>The oldest play is stopped and the new one goes ahead.</summary>
    StopPrevious = 1,
}

/// <summary>One audio entry of the configuration: the audio name the scripts play, its group, clips, caps and channels.</summary>
public sealed class CSAudioConfig
{
    /// <summary>How the clip of a play is chosen.</summary>
    public enum EPlayMode
    {
        /// <summary>The one clip whose name is the audio name.</summary>
        Normal = 0,
        /// <summary>The clips of the list in order, wrapping.</summary>
        List = 1,
        /// <summary>A random clip of the list, never the clip just played when the list has another.</summary>
        Random = 2,
    }

    /// <summary>Name of the group the entry stands in.</summary>
    public string GroupId = "";
    /// <summary>Most simultaneous plays of this audio name; -1 = no cap.</summary>
    public int MaxPlayCount = -1;
    public EAudioMaxCountAction MaxCountAction = EAudioMaxCountAction.DontPlay;
    /// <summary>The audio name (key of <see cref="CSAudioMgr.AllConfigs"/>).</summary>
    public string AudioName = "";
    public EPlayMode PlayMode = EPlayMode.Normal;
    /// <summary>Clip names of the list and random modes.</summary>
    public List<string>? AudioNames;
    /// <summary>Pause between the clips of a looping list or random audio: one value fixed, two a random pause between them.</summary>
    public float[]? Intervals;
    /// <summary>Seconds to fade each started clip in from silence; 0 = no fade.</summary>
    public float FadeInTime = 0f;
    /// <summary>Name of the 3D setting used when the sound plays in 3D.</summary>
    public string Config3DKey = "default";
    /// <summary>Name of the channel that selects the clip list; empty = no channels.</summary>
    public string ChannelKey = "";
    /// <summary>One clip list per channel index, in document order.</summary>
    public List<List<string>>? ChannelAudioNames;
}
