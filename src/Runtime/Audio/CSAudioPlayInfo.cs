namespace Varn.Runtime.Audio;

/// <summary>Plays of one audio name going on now (made on the first play of the name, kept until a restart clears it).</summary>
public sealed class CSAudioPlayInfo
{
    public string AudioName = "";
    public int PlayCount;
}
