namespace Varn.Runtime.Audio;

/// <summary>One named 3D setting of the audio configuration, applied to the source of a sound placed in 3D.</summary>
public sealed class CSAudio3DConfig
{
    public float DopplerLevel = 0f;
    /// <summary>Distance within which the sound is at full volume.</summary>
    public float MinDistance = 1f;
    /// <summary>Distance beyond which it no longer attenuates.</summary>
    public float MaxDistance = 90f;
    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend = 1f;
    /// <summary>Spread angle in degrees.</summary>
    public float Spread = 0f;
    /// <summary>Name of a custom rolloff curve in <see cref="CSAudioMgr.AllAudioCurves"/>; empty, or a name that is not there, gives linear rolloff.</summary>
    public string CurveKey = "";
}
