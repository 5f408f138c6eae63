using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// One row of a barbarian camp template, beside its <see cref="SquareRow"/>: the preset slots, each with the
/// figure template and unit type that stands there and the template of the extra figures beside it.
/// </summary>
public class BarbarianFormationConfig : Behaviour
{
    /// <summary>A preset slot: the slot object (with a <see cref="UnitDummy"/>), its figure template (empty: no figure), unit type and extras' template.</summary>
    [Serializable]
    public class UnitDummyConfig
    {
        public Transform? unitDummy;
        public string unitPrefab = "";
        public int unitType;
        public string cloneToPrefab = "";
    }

    public UnitDummyConfig[] m_UnitDummys = [];
    /// <summary>The row number: 0 for the hero row.</summary>
    public int m_rowNum;

    public int RowNum
    {
        get => m_rowNum;
        set => m_rowNum = value;
    }

    /// <summary>The figure standing on an entry's slot, or null.</summary>
    public static UnitBase? FigureOf(UnitDummyConfig entry) =>
        entry.unitDummy is { IsDestroyed: false } t && t.GameObject.GetComponent<UnitDummy>() is { m_unit: { IsDestroyed: false } unit } ? unit : null;

    /// <summary>Entries of the category (unit type 0 counts in none).</summary>
    public int UnitTotalNumByCategory(int category)
    {
        int n = 0;
        foreach (UnitDummyConfig e in m_UnitDummys)
            if (e.unitType != 0 && FormationBarbarian.CategoryOf(e.unitType) == category) n++;
        return n;
    }

    /// <summary>Entries of the category whose slot holds a figure.</summary>
    public int UnitNumByCategory(int category)
    {
        int n = 0;
        foreach (UnitDummyConfig e in m_UnitDummys)
            if (e.unitType != 0 && FormationBarbarian.CategoryOf(e.unitType) == category && FigureOf(e) is not null) n++;
        return n;
    }

    /// <summary>Entries of a unit type other than 0 whose slot holds a figure.</summary>
    public int AllUnitNum()
    {
        int n = 0;
        foreach (UnitDummyConfig e in m_UnitDummys)
            if (e.unitType != 0 && FigureOf(e) is not null) n++;
        return n;
    }

    /// <summary>Removes up to <paramref name="num"/> figures of the category, entries in order, each after its death effect; returns how many.</summary>
    public int DieUnits(int category, int num)
    {
        int removed = 0;
        foreach (UnitDummyConfig e in m_UnitDummys)
        {
            if (removed >= num) break;
            if (FormationBarbarian.CategoryOf(e.unitType) != category || FigureOf(e) is not { } unit) continue;
            // the effect plays where the figure stands, before the pool parks it
            unit.PlayDeadParticle();
            ResourceMgr.GetInstance().Destroy(unit.GameObject);
            e.unitDummy!.GameObject.GetComponent<UnitDummy>()!.m_unit = null;
            removed++;
        }
        return removed;
    }
}

/// <summary>An authoring aid for camp templates: the same kind of entries for the hero and troop slots; it does nothing in the game.</summary>
public class BarbarianFormationConfigHelper : Behaviour
{
    [Serializable]
    public class UnitDummyConfig
    {
        public Transform? unitDummy;
        public string unitPrefab = "";
        public int unitType;
    }

    public UnitDummyConfig[] m_HeroUnitDummys = [];
    public UnitDummyConfig[] m_UnitDummys = [];
    public bool m_isDebug;
}
