namespace Varn.Engine;

/// <summary>How a sprite renderer interacts with sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}

/// <summary>
/// Draws a sprite on the object's local x/y plane, tinted by <see cref="Color"/>, optionally mirrored.
/// Uses <see cref="Material.DefaultSprite"/> unless given another material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.white;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;
    [SerializeField] private SpriteMaskInteraction maskInteraction;

    public SpriteRenderer() : base(Material.DefaultSprite) { }

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }
    public SpriteMaskInteraction MaskInteraction { get => maskInteraction; set => maskInteraction = value; }

    public override Bounds Bounds
    {
        get
        {
            if (sprite is null || sprite.IsDestroyed) return new Bounds(Transform.Position, Vector3.zero);
            var local = sprite.Bounds;
            if (flipX) local.center = new Vector3(-local.center.x, local.center.y, local.center.z);
            if (flipY) local.center = new Vector3(local.center.x, -local.center.y, local.center.z);
            return TransformBounds(local, Transform.LocalToWorldMatrix);
        }
    }
}
