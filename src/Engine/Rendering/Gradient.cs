namespace Varn.Engine;

/// <summary>A colour at a point (0 to 1) of a <see cref="Gradient"/>; its alpha is not used.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An alpha at a point (0 to 1) of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// Colour over a range 0 to 1: colour keys and alpha keys, each blended linearly between neighbours and held
/// beyond the first and last key. No colour keys give white; no alpha keys give alpha 1. Evaluate does not allocate.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] colorKeys = [];
    [SerializeField] private GradientAlphaKey[] alphaKeys = [];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f)]);

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => SetKeys(value, alphaKeys);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => SetKeys(colorKeys, value);
    }

    /// <summary>Replaces both key lists (copied and sorted by time).</summary>
    public void SetKeys(GradientColorKey[]? colors, GradientAlphaKey[]? alphas)
    {
        colorKeys = colors is null ? [] : (GradientColorKey[])colors.Clone();
        alphaKeys = alphas is null ? [] : (GradientAlphaKey[])alphas.Clone();
        Array.Sort(colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphaKeys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float time)
    {
        Color c = Color.white;
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            int i = 0;
            while (i < ck.Length && ck[i].time < time) i++;
            if (i == 0) c = ck[0].color;
            else if (i == ck.Length) c = ck[^1].color;
            else
            {
                ref readonly var a = ref ck[i - 1];
                ref readonly var b = ref ck[i];
                float span = b.time - a.time;
                c = Color.Lerp(a.color, b.color, span > 0f ? (time - a.time) / span : 1f);
            }
        }
        float alpha = 1f;
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            int i = 0;
            while (i < ak.Length && ak[i].time < time) i++;
            if (i == 0) alpha = ak[0].alpha;
            else if (i == ak.Length) alpha = ak[^1].alpha;
            else
            {
                ref readonly var a = ref ak[i - 1];
                ref readonly var b = ref ak[i];
                float span = b.time - a.time;
                alpha = a.alpha + (b.alpha - a.alpha) * (span > 0f ? (time - a.time) / span : 1f);
            }
        }
        c.a = alpha;
        return c;
    }
}
