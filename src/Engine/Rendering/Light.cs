namespace Varn.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light. The lit shaders use one directional light (<see cref="Main"/>), shining along the object's forward
/// axis, besides the ambient colour of <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> LiveLights = [];

    [SerializeField] private LightType type = LightType.Directional;
    [SerializeField] private Color color = Color.white;
    [SerializeField] private float intensity = 1f;
    [SerializeField] private float range = 10f;
    [SerializeField] private float spotAngle = 30f;
    [SerializeField] private int cullingMask = Layers.Everything;

    public LightType Type { get => type; set => type = value; }
    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public float Range { get => range; set => range = value; }
    public float SpotAngle { get => spotAngle; set => spotAngle = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>Direction the light shines in (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The sun: <see cref="RenderSettings.Sun"/> when it is enabled and active, otherwise the first enabled directional light; null when none.</summary>
    public static Light? Main
    {
        get
        {
            var sun = RenderSettings.Sun;
            if (sun is not null && sun.IsActiveAndEnabled) return sun;
            foreach (var l in LiveLights)
                if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public static int LiveCount => LiveLights.Count;
    public static Light GetLive(int index) => LiveLights[index];

    internal static void ResetAll() => LiveLights.Clear();

    protected override void OnEnable() => LiveLights.Add(this);
    protected override void OnDisable() => LiveLights.Remove(this);
}
