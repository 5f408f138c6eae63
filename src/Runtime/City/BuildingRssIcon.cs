using Varn.Engine;

namespace Varn.Runtime.City;

/// <summary>The resource icon above a building: its image is made fully opaque again each time the pool hands the icon out.</summary>
public sealed class BuildingRssIcon : Behaviour
{
    /// <summary>The image of <see cref="m_child"/>, taken when the icon is created.</summary>
    [NonSerialized] public Image? m_image;

    /// <summary>The object holding the image.</summary>
    public GameObject? m_child;

    protected override void Awake()
    {
        if (m_child is { IsDestroyed: false } child) m_image = child.GetComponent<Image>();
    }

    private void OnSpawn()
    {
        if (m_image is not { IsDestroyed: false } image) return;
        Color c = image.Color;
        c.a = 1f;
        image.Color = c;
    }
}
