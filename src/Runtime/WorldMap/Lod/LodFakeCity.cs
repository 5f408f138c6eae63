using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>A fake city: a castle that hides a set of objects at level 1 and shows them at level 0.</summary>
public class LodFakeCity : LodCastle
{
    public GameObject?[] m_hide_object_array = [];

    public override void UpdateLod()
    {
        if (IsLodChanged()) UpdateVisibility();
        base.UpdateLod();
    }

    /// <summary>Level 1 hides every object of the set, level 0 shows them; other levels leave them.</summary>
    public void UpdateVisibility()
    {
        int level = GetCurrentLodLevel();
        if (level != 0 && level != 1) return;
        foreach (GameObject? go in m_hide_object_array)
            if (go is { IsDestroyed: false }) go.SetActive(level == 0);
    }

    protected override void OnSpawn()
    {
        UpdateVisibility();
        base.OnSpawn();
    }
}
