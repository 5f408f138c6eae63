using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Troops;

namespace Varn.Runtime.City;

/// <summary>
/// A city building's switches for the scripts: its upgrade board, its colliders (on or off, lifted), the colour of
/// its tinted parts, its looping sprite animations and a list of parts shown or hidden together.
/// Every wrapper does nothing for a missing building; entries missing from the lists are passed over.
/// </summary>
public sealed class CityBuildingHelper : Behaviour
{
    public GameObject? m_upgradeBoard;
    public BoxCollider?[] m_Colliders = [];
    public SpriteRenderer?[] m_changeColorObjs = [];
    public TextureSheetAnimationSimple?[] m_texAniObjs = [];
    public GameObject?[] m_activeChildren = [];

    private static bool Live(CityBuildingHelper? target) => target is { IsDestroyed: false };

    [ScriptVisible]
    public static void SetUpgradableS(CityBuildingHelper? target, bool canUpgrade)
    {
        if (Live(target) && target!.m_upgradeBoard is { IsDestroyed: false } board) board.SetActive(canUpgrade);
    }

    [ScriptVisible]
    public static void SetColliderEnabledS(CityBuildingHelper? target, bool isEnabled)
    {
        if (!Live(target)) return;
        foreach (BoxCollider? c in target!.m_Colliders ?? [])
            if (c is { IsDestroyed: false }) c.Enabled = isEnabled;
    }

    /// <summary>Every collider's object gets the local height <paramref name="y"/> (x and z kept).</summary>
    [ScriptVisible]
    public static void SetColliderYOffsetS(CityBuildingHelper? target, float y)
    {
        if (!Live(target)) return;
        foreach (BoxCollider? c in target!.m_Colliders ?? [])
        {
            if (c is not { IsDestroyed: false }) continue;
            Vector3 p = c.Transform.LocalPosition;
            c.Transform.LocalPosition = new Vector3(p.x, y, p.z);
        }
    }

    [ScriptVisible]
    public static void SetChildrenColorS(CityBuildingHelper? target, float r, float g, float b, float a)
    {
        if (!Live(target)) return;
        var color = new Color(r, g, b, a);
        foreach (SpriteRenderer? sr in target!.m_changeColorObjs ?? [])
            if (sr is { IsDestroyed: false }) sr.Color = color;
    }

    /// <summary>Plays every looping animation of the building.</summary>
    [ScriptVisible]
    public static void PlayAniS(CityBuildingHelper? target)
    {
        if (!Live(target)) return;
        foreach (TextureSheetAnimationSimple? a in target!.m_texAniObjs ?? [])
            if (a is { IsDestroyed: false }) TextureSheetAnimationSimple.PlayS(a);
    }

    /// <summary>Stops every looping animation of the building.</summary>
    [ScriptVisible]
    public static void StopAniS(CityBuildingHelper? target)
    {
        if (!Live(target)) return;
        foreach (TextureSheetAnimationSimple? a in target!.m_texAniObjs ?? [])
            if (a is { IsDestroyed: false }) TextureSheetAnimationSimple.StopS(a);
    }

    [ScriptVisible]
    public static void SetChildrenActiveS(CityBuildingHelper? target, bool isActive)
    {
        if (!Live(target)) return;
        foreach (GameObject? go in target!.m_activeChildren ?? [])
            if (go is { IsDestroyed: false }) go.SetActive(isActive);
    }
}
