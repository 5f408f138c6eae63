/*
 * Pins down which members of the city classes Lua scripts can reach, and as what kind. Each test
 * makes an instance, using AddComponent for components and new for plain classes, and passes it
 * with the Lua state to AssertExactly and a list of names and kinds, or to AssertHidden for
 * classes kept from scripts. The names are strings, not nameof, so renaming a C# member still
 * compiles and the list has to be changed by hand. The Lua property builds the script host on
 * first use and returns the same state for the rest of the test.
 */
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Runtime.Tests.City;

/// <summary>What the scripts see of the city's classes, group by group, from a real Lua state.</summary>
public sealed class CitySurfaceTests : CityFixture
{
    [Fact]
    public void Path_finder()
    {
        var finder = new GameObject("f").AddComponent<CityMapFinder>();
        // The four static methods take the finder as an argument, as in
        // CityMapFinder.GetPathS(finder, ...), while Draw needs the colon call finder:Draw(...). A
        // change of kind would therefore break scripts even if the name stayed.
        ScriptSurface.AssertExactly(Lua, typeof(CityMapFinder), finder,
            ("SetFinderMapS", Seen.StaticMethod), ("GetPathS", Seen.StaticMethod), ("GetMapMd5_S", Seen.StaticMethod),
            ("SetMapMd5_S", Seen.StaticMethod), ("Draw", Seen.InstanceMethod));
        // The search class stays out of the scripts' sight; they reach a search through GetPathS
        // on the finder. It is a plain class, so it is made with new.
        ScriptSurface.AssertHidden(Lua, typeof(Astar), new Astar());
    }

    [Fact]
    public void Wall_patrol_posts()
    {
        var wall = new GameObject("w").AddComponent<CityWallPatrolSoldierDummy>();
        // Fields count as part of the surface too, so making another field visible to scripts
        // means adding it to this list.
        ScriptSurface.AssertExactly(Lua, typeof(CityWallPatrolSoldierDummy), wall,
            ("GetSoldierPosS", Seen.StaticMethod), ("GetSoldierPathS", Seen.StaticMethod), ("GetSegmentRangeS", Seen.StaticMethod),
            ("GetYPositionS", Seen.StaticMethod), ("m_debug", Seen.InstanceField), ("m_dummyArry", Seen.InstanceField),
            ("m_posNum", Seen.InstanceField), ("m_segmentNum", Seen.InstanceField));
    }

    [Fact]
    public void Citizens()
    {
        var citizen = new GameObject("c").AddComponent<Citizen>();
        // Nested types are listed as entries of their owner, next to its methods and fields.
        ScriptSurface.AssertExactly(Lua, typeof(Citizen), citizen,
            ("InitCitizenS", Seen.StaticMethod), ("SetStateS", Seen.StaticMethod), ("SetUnitActiveS", Seen.StaticMethod),
            ("SetUnitFootprintsActiveS", Seen.StaticMethod), ("ResetUnitPosS", Seen.StaticMethod), ("FadeOutS", Seen.StaticMethod),
            ("m_state", Seen.InstanceField), ("ENMU_CITIZEN_STAT", Seen.Nested), ("ENMU_CARRY_RESOURCE_TYPE", Seen.Nested));
    }

    [Fact]
    public void Flying_resource_icons()
    {
        // The kind matters as much as the name here: Update, OnMapMoved and ClearData are static
        // on this class but instance methods on the nested group checked next. AddAnimationGroup
        // and AddAniGroup are likewise two separate entries, one static and one instance.
        ScriptSurface.AssertExactly(Lua, typeof(RssAnimation), new RssAnimation(),
            ("GetInstance", Seen.StaticMethod), ("CreateAniGroup", Seen.StaticMethod), ("CreateAniGroup2D", Seen.StaticMethod),
            ("SetAniTime", Seen.StaticMethod), ("SetScale2D", Seen.StaticMethod), ("SetRandomDirFactor", Seen.StaticMethod),
            ("SetAniStep1VT", Seen.StaticMethod), ("SetAniStep1VTAndDist", Seen.StaticMethod), ("SetAniObjects", Seen.StaticMethod),
            ("StartRssAnimationGroup", Seen.StaticMethod), ("AddAnimationGroup", Seen.StaticMethod),
            ("RemoveAnimationGroup", Seen.StaticMethod), ("AddAniGroup", Seen.InstanceMethod), ("RemoveAniGroup", Seen.InstanceMethod),
            ("Update", Seen.StaticMethod), ("OnMapMoved", Seen.StaticMethod), ("ClearData", Seen.StaticMethod),
            ("GenerateDirect", Seen.StaticMethod), ("UIToWorldPos", Seen.StaticMethod), ("m_rssAniGroups", Seen.InstanceField),
            ("s_instance", Seen.StaticField), ("RssAniGroup", Seen.Nested));
        // The group appears twice: as a nested entry of its owner above, and here with a surface
        // of its own.
        ScriptSurface.AssertExactly(Lua, typeof(RssAnimation.RssAniGroup), new RssAnimation.RssAniGroup(),
            ("ClearData", Seen.InstanceMethod), ("OnMapMoved", Seen.InstanceMethod), ("Update", Seen.InstanceMethod),
            ("m_rssAniItems", Seen.InstanceField), ("m_step1TotalClock", Seen.InstanceField), ("m_step2TotalClock", Seen.InstanceField),
            ("m_step1VT", Seen.InstanceField), ("m_tClock", Seen.InstanceField), ("m_passFrame", Seen.InstanceField),
            ("m_step1Dist", Seen.InstanceField), ("m_is2D", Seen.InstanceField), ("m_scaleSpeed", Seen.InstanceField),
            ("m_randomDirectFactor", Seen.InstanceField), ("m_startPos", Seen.InstanceField), ("m_targetPos", Seen.InstanceField),
            ("m_targetUIPos", Seen.InstanceField), ("m_callbackLuaTab", Seen.InstanceField));
        // The item is nested in the same owner but missing from the owner's list above, so
        // exposing it would mean changing both assertions.
        ScriptSurface.AssertHidden(Lua, typeof(RssAnimation.RssAniItem), new RssAnimation.RssAniItem());
    }

    [Fact]
    public void Building_road_and_decoration_components()
    {
        // One object carries all the components of this test; each is added while the arguments of
        // its own assertion are evaluated, so later ones join an object that already holds the
        // earlier ones.
        GameObject go = new("b");
        ScriptSurface.AssertExactly(Lua, typeof(BuildingGroundHelper), go.AddComponent<BuildingGroundHelper>(),
            ("BuildingGroundChangeS", Seen.StaticMethod),
            ("BuildingState", Seen.Nested)); // the states that BuildingGroundChangeS takes, as a table of numbers
        // Only instance methods are listed, so scripts need the component itself, unlike the
        // all-static lists of the container and building helper below.
        ScriptSurface.AssertExactly(Lua, typeof(BuildingUITexture), go.AddComponent<BuildingUITexture>(),
            ("SetLayer", Seen.InstanceMethod), ("SetScale", Seen.InstanceMethod), ("SetOrderLayer", Seen.InstanceMethod),
            ("SetMaterialsNormal", Seen.InstanceMethod));
        ScriptSurface.AssertExactly(Lua, typeof(CityBuildingContainer), go.AddComponent<CityBuildingContainer>(),
            ("GetChangeBuildingNumS", Seen.StaticMethod));
        ScriptSurface.AssertExactly(Lua, typeof(CityBuildingHelper), go.AddComponent<CityBuildingHelper>(),
            ("SetUpgradableS", Seen.StaticMethod), ("SetColliderEnabledS", Seen.StaticMethod), ("SetColliderYOffsetS", Seen.StaticMethod),
            ("SetChildrenColorS", Seen.StaticMethod), ("SetChildrenActiveS", Seen.StaticMethod), ("PlayAniS", Seen.StaticMethod),
            ("StopAniS", Seen.StaticMethod));
        ScriptSurface.AssertExactly(Lua, typeof(CityMesh), go.AddComponent<CityMesh>(),
            ("Fade", Seen.InstanceMethod), ("CombineMeshes", Seen.InstanceMethod), ("s_fade_total_time", Seen.StaticField),
            ("STATE", Seen.Nested)); // the binding shows a bound class's public nested enums as tables of numbers
        ScriptSurface.AssertExactly(Lua, typeof(CityRoad), go.AddComponent<CityRoad>(), ("SetSpriteCodeS", Seen.StaticMethod));
        // These four can still be attached to an object from C#, as done here; being a component
        // does not by itself expose a class to scripts.
        ScriptSurface.AssertHidden(Lua, typeof(BuildingRssIcon), go.AddComponent<BuildingRssIcon>());
        ScriptSurface.AssertHidden(Lua, typeof(CityResNumAnimation), go.AddComponent<CityResNumAnimation>());
        ScriptSurface.AssertHidden(Lua, typeof(Pass), go.AddComponent<Pass>());
        ScriptSurface.AssertHidden(Lua, typeof(AnimalAnimation), go.AddComponent<AnimalAnimation>());
    }
}
