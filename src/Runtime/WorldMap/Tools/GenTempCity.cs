using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A test city for looking at building sprites: once <see cref="m_create_city"/> is set, every building sprite of
/// the built-in resources folder <see cref="m_source_path"/> is laid out under this object in a grid of 8 columns
/// 0.9 apart, each turned (45, 45, 45), with the shared material "map_building", a <see cref="SpriteDualHelper"/>
/// whose mask is the sprite of the same name + "_mask", and a <see cref="NightMask"/> that gives it the night
/// material at night. When the light changes (it is itself a night object) it tints every building with the
/// alliance colour "_Color_1" and the civ colour "_Color_2", by day and by night alike.
/// <para>A building sprite without its "_mask" companion gets no masked material: it keeps "map_building", with
/// no helper and no night switch (a warning names it), and is not tinted.</para>
/// </summary>
public sealed class GenTempCity : NightObject
{
    public const string MaskSuffix = "_mask";
    public const string BuildingMaterial = "map_building";
    public const string AllianceColorProperty = "_Color_1";
    public const string CivColorProperty = "_Color_2";
    public const int Columns = 8;
    public const float Spacing = 0.9f;
    public static readonly Vector3 SpriteEuler = new(45f, 45f, 45f);

    /// <summary>The folder of the built-in resources holding the building sprites and their masks.</summary>
    public string m_source_path = "TestCityBuilding";
    /// <summary>Lay the city out (while it is not ready).</summary>
    public bool m_create_city;
    [NonSerialized] public bool m_city_ready;
    /// <summary>Sprite name → the building's "sprite" object.</summary>
    [NonSerialized] public Dictionary<string, GameObject> m_buildings = new(StringComparer.Ordinal);
    public Color m_alli_color = new(0f, 0.247f, 0.463f, 1f);
    public Color m_civ_color = new(0f, 1f, 0f, 1f);

    protected override void Update()
    {
        if (!m_create_city || m_city_ready) return;
        try
        {
            BuildCity();
        }
        catch (Exception e)
        {
            // a failed build is not retried every frame (it would make its objects again): set m_create_city again
            m_create_city = false;
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Lays out the buildings and marks the city ready.</summary>
    public void BuildCity()
    {
        Sprite[] sprites = Resources.LoadAll<Sprite>(m_source_path);
        Material? material = ResourceMgr.GetInstance().Load(BuildingMaterial) as Material;
        if (material is null) Common.LogWarning($"GenTempCity: no material \"{BuildingMaterial}\"; the buildings are drawn with the default");
        var byName = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        foreach (Sprite s in sprites) byName[s.Name] = s;
        int i = 0;
        foreach (Sprite sprite in sprites)
        {
            string name = sprite.Name;
            if (name.EndsWith(MaskSuffix, StringComparison.Ordinal)) continue;
            var building = new GameObject(name);
            building.Transform.SetParent(Transform, false);
            building.Transform.LocalPosition = new Vector3(i % Columns * Spacing, 0f, i / Columns * Spacing);
            building.Transform.LocalRotation = Quaternion.identity;

            // made inactive and woken once complete, so the night mask finds its renderer and helper
            var go = new GameObject("sprite", active: false);
            go.Transform.SetParent(building.Transform, false);
            go.Transform.LocalPosition = Vector3.zero;
            go.Transform.LocalEulerAngles = SpriteEuler;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SharedMaterial = material;
            if (byName.TryGetValue(name + MaskSuffix, out Sprite? mask))
            {
                go.AddComponent<SpriteDualHelper>().m_mask_sprite = mask;
                go.AddComponent<NightMask>();
            }
            else
            {
                Common.LogWarning($"GenTempCity: the building \"{name}\" has no sprite \"{name}{MaskSuffix}\"; it gets no masked material");
            }
            m_buildings[name] = go;
            go.SetActive(true);
            i++;
        }
        m_city_ready = true;
    }

    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    /// <summary>Tints every building (the same colours by day and by night) once the city is ready.</summary>
    public override void DoSetLightOnNow(bool b)
    {
        if (!m_city_ready) return;
        foreach (GameObject go in m_buildings.Values)
        {
            if (go.IsDestroyed || go.GetComponent<SpriteDualHelper>() is not { } helper) continue;
            SpriteDualHelper.SetColor_S(helper, AllianceColorProperty, m_alli_color);
            SpriteDualHelper.SetColor_S(helper, CivColorProperty, m_civ_color);
        }
    }
}
