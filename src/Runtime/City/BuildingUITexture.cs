using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.City;

/// <summary>
/// A building drawn as sprites: its child "sprite" carries the building's sprite renderer, and that child's own
/// children the overlays. The scripts set the layer, the scale, the sorting orders and the normal or grey materials.
/// </summary>
public sealed class BuildingUITexture : Behaviour
{
    public const string SpriteChildName = "sprite";
    public const string NormalMaterial = "city_building_texture_normal";
    public const string GrayMaterial = "city_building_texture_gray";
    public const string NoMaskSuffix = "_no_mask";

    private Transform? SpriteChild => Transform.Find(SpriteChildName);

    protected override void Awake() => CityPrograms.Register();

    /// <summary>The named layer on this object, on "sprite" and on its direct children. An unknown name is an error.</summary>
    [ScriptVisible]
    public void SetLayer(string layerName)
    {
        int layer = Layers.NameToLayer(layerName ?? "");
        if (layer < 0) throw new ArgumentException($"BuildingUITexture.SetLayer: there is no layer \"{layerName}\"", nameof(layerName));
        GameObject.Layer = layer;
        if (SpriteChild is not { } sprite) return;
        sprite.GameObject.Layer = layer;
        for (int i = 0; i < sprite.ChildCount; i++) sprite.GetChild(i).GameObject.Layer = layer;
    }

    /// <summary>Local scale (s, s, 1).</summary>
    [ScriptVisible]
    public void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, 1f);

    /// <summary>Sorting order n + 1 on the sprite renderer of "sprite", n + 2 on its direct children's; nothing without "sprite".</summary>
    [ScriptVisible]
    public void SetOrderLayer(int n)
    {
        if (SpriteChild is not { } sprite) return;
        if (sprite.GetComponent<SpriteRenderer>() is { } own) own.SortingOrder = n + 1;
        for (int i = 0; i < sprite.ChildCount; i++)
            if (sprite.GetChild(i).GetComponent<SpriteRenderer>() is { } child) child.SortingOrder = n + 2;
    }

    /// <summary>
    /// The normal (<paramref name="isNormal"/>) or grey material on "sprite" with the mask interaction
    /// <paramref name="inMask"/> (0 none, 1 visible inside the mask, 2 outside). Children that carry a masked sprite
    /// (<see cref="SpriteDualHelper"/>) get the same material and keep their mask interaction; the other children get
    /// the material's "_no_mask" twin and the mask interaction <paramref name="inMask"/>.
    /// </summary>
    [ScriptVisible]
    public void SetMaterialsNormal(bool isNormal, int inMask)
    {
        if (SpriteChild is not { } sprite) return;
        if (inMask is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(inMask), $"BuildingUITexture.SetMaterialsNormal: the mask interaction {inMask} is not 0, 1 or 2");
        var interaction = (SpriteMaskInteraction)inMask;
        string name = isNormal ? NormalMaterial : GrayMaterial;
        var material = ResourceMgr.LoadAsset(name, typeof(Material)) as Material;
        if (sprite.GetComponent<SpriteRenderer>() is { } own)
        {
            own.SharedMaterial = material;
            own.MaskInteraction = interaction;
        }
        if (sprite.ChildCount == 0) return;
        var noMask = ResourceMgr.LoadAsset(name + NoMaskSuffix, typeof(Material)) as Material;
        for (int i = 0; i < sprite.ChildCount; i++)
        {
            Transform child = sprite.GetChild(i);
            if (child.GetComponent<SpriteRenderer>() is not { } r) continue;
            if (child.GetComponent<SpriteDualHelper>() is not null)
            {
                r.SharedMaterial = material;
            }
            else
            {
                r.SharedMaterial = noMask;
                r.MaskInteraction = interaction;
            }
        }
    }
}
