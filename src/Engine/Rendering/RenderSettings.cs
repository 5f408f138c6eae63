namespace Varn.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Scene-wide lighting and fog that the lit and fogged shaders read.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = DefaultAmbient;
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static Color FogColor { get; set; } = DefaultFogColor;
    /// <summary>Distance from the camera where linear fog begins.</summary>
    public static float FogStartDistance { get; set; }
    /// <summary>Distance from the camera where linear fog is complete.</summary>
    public static float FogEndDistance { get; set; } = 300f;
    /// <summary>Density of the exponential fog modes.</summary>
    public static float FogDensity { get; set; } = 0.01f;
    /// <summary>The light used as the sun when set; otherwise <see cref="Light.Main"/> picks one.</summary>
    public static Light? Sun { get; set; }

    private static Color DefaultAmbient => new(0.212f, 0.227f, 0.259f, 1f);
    private static Color DefaultFogColor => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// How much of a point at a distance is fog colour: 0 clear, 1 all fog. Linear fog goes from
    /// <see cref="FogStartDistance"/> to <see cref="FogEndDistance"/>.
    /// </summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        switch (FogMode)
        {
            case FogMode.Exponential:
                return 1f - MathF.Exp(-FogDensity * distance);
            case FogMode.ExponentialSquared:
            {
                float d = FogDensity * distance;
                return 1f - MathF.Exp(-d * d);
            }
            default:
            {
                float span = FogEndDistance - FogStartDistance;
                if (span <= 0f) return distance >= FogEndDistance ? 1f : 0f;
                return Mathf.Clamp01((distance - FogStartDistance) / span);
            }
        }
    }

    public static void Reset()
    {
        AmbientLight = DefaultAmbient;
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = DefaultFogColor;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        Sun = null;
    }
}
