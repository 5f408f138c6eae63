/*
 * Keeps a fixed set of separately tunable curves as public fields, with no logic of its own.
 * Unlike AniCurve it sets no static reference, so a user has to reach the component through its
 * scene object, for which the path constant is given. Users then evaluate the field they need.
 */
using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// The curves of the map HUD by camera distance, on the object "CanvasRoot/MapElementHud" of the UI canvas.
/// The map markers evaluate the scale, radius and fight-line curves; the others travel with the component.
/// </summary>
public class UIZoomCurve : Behaviour
{
    /// <summary>Where the component lives, below the UI canvas.</summary>
    public const string ObjectPath = "CanvasRoot/MapElementHud";

    /// <summary>
    /// Each field starts with its own new curve, so a curve left unset is an object without
    /// configured keys, not null.
    /// </summary>
    public AnimationCurve AllUIScaleCurve = new();
    public AnimationCurve AllUIScaleCurve3D = new();
    public AnimationCurve TroopCurve = new();
    /// <summary>
    /// The name ends in Cure, as do TroopFightRadiusCure and VeinCure; anything that refers to
    /// these fields by name must keep that spelling.
    /// </summary>
    public AnimationCurve TroopRadiusCure = new();
    public AnimationCurve TroopFightRadiusCure = new();
    public AnimationCurve TroopFightLineCurve = new();
    public AnimationCurve CastleTitleOffsetCurve = new();
    /// <summary>
    /// Start and end offsets are two independent curves, a pairing repeated for Pass, Fortress,
    /// AsBuilding and AsFlag; nothing here keeps the two in step.
    /// </summary>
    public AnimationCurve CastleFightStartOffsetCurve = new();
    public AnimationCurve CastleFightEndOffsetCurve = new();
    /// <summary>
    /// The numbered variants 2 to 5 are independent of the unnumbered curve, and none falls back to
    /// it when left unset.
    /// </summary>
    public AnimationCurve CastleTitleOffsetCurve2 = new();
    public AnimationCurve CastleTitleOffsetCurve3 = new();
    public AnimationCurve CastleTitleOffsetCurve4 = new();
    public AnimationCurve CastleTitleOffsetCurve5 = new();
    public AnimationCurve NpcTroopCurve = new();
    public AnimationCurve RssTitleCurve = new();
    public AnimationCurve RssStatusCurve = new();
    public AnimationCurve PassTitleCurve = new();
    public AnimationCurve PassFightStartOffsetCurve = new();
    public AnimationCurve PassFightEndOffsetCurve = new();
    public AnimationCurve FortressTitleCurve = new();
    public AnimationCurve FortressFightStartOffsetCurve = new();
    public AnimationCurve FortressFightEndOffsetCurve = new();
    public AnimationCurve AsBuildingNameCurve = new();
    public AnimationCurve AsBuildingFightStartOffsetCurve = new();
    public AnimationCurve AsBuildingFightEndOffsetCurve = new();
    public AnimationCurve AsBuildingHpCurve = new();
    public AnimationCurve AsFlagNameCurve = new();
    public AnimationCurve AsFlagFightStartOffsetCurve = new();
    public AnimationCurve AsFlagFightEndOffsetCurve = new();
    public AnimationCurve AsFlagHpCurve = new();
    public AnimationCurve VillageCurve = new();
    public AnimationCurve ScoutCurve = new();
    public AnimationCurve CaveCurve = new();
    public AnimationCurve NpcCastleCurve = new();
    public AnimationCurve TroopDefeatCurve = new();
    public AnimationCurve VeinCure = new();
}
