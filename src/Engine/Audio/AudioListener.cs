namespace Varn.Engine;

/// <summary>
/// The ears of the scene: the first live listener (in the order listeners became live) hears, from its object's
/// position, with its object's right axis as the right ear. Without a live listener the mix is silent.
/// <see cref="Volume"/> scales the whole mix.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Live = [];
    private static float s_volume = 1f;

    /// <summary>Volume of the whole mix (0 or more; 1 = as mixed).</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The listener that hears; null when none is live.</summary>
    public static AudioListener? Current => Live.Count > 0 ? Live[0] : null;

    /// <summary>Live listeners (only the first hears).</summary>
    public static int LiveCount => Live.Count;

    internal static void ResetAll()
    {
        Live.Clear();
        s_volume = 1f;
    }

    protected override void OnEnable()
    {
        Live.Add(this);
        AudioMixer.EnsureInstalled();
    }

    protected override void OnDisable() => Live.Remove(this);
}
