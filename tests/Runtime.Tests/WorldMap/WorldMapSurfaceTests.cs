/*
 * Pins down which members of the map LOD, label, lighting and weather types Lua scripts can reach,
 * then uses a number of them from a real script. The surface tests start a script host, build a
 * live instance of a type and hand both to ScriptSurface, with a list of names and kinds when the
 * type is exposed and without one when it must stay hidden. The last test puts live objects into
 * Lua globals, runs one chunk, and checks both the globals it leaves and the engine state it
 * changed. The scene, the template cache and the resetting of static state come from
 * WorldMapFixture.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>What the scripts see of the map LOD objects, the label groups, the lighting and the weather, and calls from a real state.</summary>
public sealed class WorldMapSurfaceTests : WorldMapFixture
{
    /// <summary>
    /// Expected of both LodCastle and LodDeposit: the deposit's list spreads this one and adds
    /// FadeIn. A name added or removed here therefore changes what is demanded of both types.
    /// </summary>
    private static readonly (string, Seen)[] CastleStatics =
    [
        ("SetMaxScaleS", Seen.StaticMethod), ("GetCurrentCityScaleS", Seen.StaticMethod), ("ForceUpdateScaleS", Seen.StaticMethod),
        ("CheckRoadInOneS", Seen.StaticMethod), ("SetRoadShowS", Seen.StaticMethod),
    ];

    [Fact]
    public void Map_lod_objects_show_exactly_their_lists()
    {
        ScriptHost host = StartScripts();
        var go = new GameObject("lod objects");
        ScriptSurface.AssertExactly(host.State, typeof(LodCastle), go.AddComponent<LodCastle>(), CastleStatics);
        ScriptSurface.AssertExactly(host.State, typeof(LodDeposit), new GameObject("d").AddComponent<LodDeposit>(),
            [.. CastleStatics, ("FadeIn", Seen.InstanceMethod)]);
        // nothing listed: no class table, nothing of their own on their objects (a fake city is reached through LodCastle's statics)
        ScriptSurface.AssertHidden(host.State, typeof(LodFakeCity), new GameObject("fc").AddComponent<LodFakeCity>());
        ScriptSurface.AssertHidden(host.State, typeof(LodMapGround), go.AddComponent<LodMapGround>());
        ScriptSurface.AssertHidden(host.State, typeof(LodPass), go.AddComponent<LodPass>());
        // RoadInfo and PassSides are made with new rather than AddComponent, because they are
        // plain objects and not components of a game object.
        ScriptSurface.AssertHidden(host.State, typeof(LodCastle.RoadInfo), new LodCastle.RoadInfo());
        ScriptSurface.AssertHidden(host.State, typeof(LodPass.PassSides), new LodPass.PassSides());
    }

    [Fact]
    public void Label_groups_show_exactly_their_lists()
    {
        ScriptHost host = StartScripts();
        var go = new GameObject("labels");
        // m_center and m_size must show as fields and not as methods, since scripts assign them
        // directly; the last test does so with group.m_size.
        ScriptSurface.AssertExactly(host.State, typeof(TileCollideManager), go.AddComponent<TileCollideManager>(),
            ("Add", Seen.InstanceMethod), ("Remove", Seen.InstanceMethod), ("RemoveAll", Seen.InstanceMethod),
            ("SetScale", Seen.InstanceMethod), ("ShiftPos", Seen.InstanceMethod), ("SetSize", Seen.InstanceMethod),
            ("ResetScale", Seen.InstanceMethod), ("m_center", Seen.InstanceField), ("m_size", Seen.InstanceField),
            ("OnDrawGizmos", Seen.InstanceMethod));
        ScriptSurface.AssertExactly(host.State, typeof(TileCollideItem), Child(go, "label").AddComponent<TileCollideItem>(),
            ("SetTileCollideManager", Seen.InstanceMethod), ("OnDespawn", Seen.InstanceMethod), ("ShiftPos", Seen.InstanceMethod),
            ("GetGlobalRect", Seen.InstanceMethod), ("CalSizeScaled", Seen.InstanceMethod), ("SetScale", Seen.InstanceMethod),
            ("ResetInitLocalPosS", Seen.StaticMethod), ("size", Seen.InstanceField), ("m_priority", Seen.InstanceField),
            ("m_shift_pos", Seen.InstanceField), ("m_shift_pos_start_scale", Seen.InstanceField),
            ("m_shift_pos_end_scale", Seen.InstanceField), ("OnDrawGizmos", Seen.InstanceMethod));
        ScriptSurface.AssertHidden(host.State, typeof(RotateRect), new RotateRect(Vector2.zero, Vector2.one));
    }

    [Fact]
    public void Lighting_shows_exactly_its_lists()
    {
        ScriptHost host = StartScripts();
        // The manager is the shared singleton, not a fresh object, so its state would carry over
        // between tests if the fixture did not clear isNight, lightingHandler and the night object
        // list.
        ScriptSurface.AssertExactly(host.State, typeof(LightingManager), LightingManager.GetInstance(),
            ("GetInstance", Seen.StaticMethod), ("UpdateLighting", Seen.InstanceMethod), ("SetIsNight", Seen.InstanceMethod),
            ("lightingHandler", Seen.InstanceField), ("isNight", Seen.InstanceField));
        // Scripts see fadeAlpha as a static field, yet writing it has an effect beyond storing a
        // number: the last test assigns it and finds the value in a global shader colour.
        ScriptSurface.AssertExactly(host.State, typeof(LightingHandler), new GameObject("h").AddComponent<LightingHandler>(),
            ("cameraFillBaseColor", Seen.StaticField), ("fadeAlpha", Seen.StaticField));
        ScriptSurface.AssertExactly(host.State, typeof(SpriteDualHelper), new GameObject("s").AddComponent<SpriteDualHelper>(),
            ("UpdateDualTex_S", Seen.StaticMethod), ("SetColor_S", Seen.StaticMethod), ("SetFloat_S", Seen.StaticMethod),
            ("GetUpdatedMaterial_S", Seen.StaticMethod), ("SetCanChangeLight_S", Seen.StaticMethod), ("s_mat_catch", Seen.StaticField));
        // One object carries all the night components; Thunder alone is built directly from three
        // numbers.
        var night = new GameObject("night");
        ScriptSurface.AssertHidden(host.State, typeof(Thunder), new Thunder(1f, 0.1f, 0.1f));
        ScriptSurface.AssertHidden(host.State, typeof(NightObject), night.AddComponent<NightObject>());
        ScriptSurface.AssertHidden(host.State, typeof(NightGlowPlane), night.AddComponent<NightGlowPlane>());
        ScriptSurface.AssertHidden(host.State, typeof(NightMask), night.AddComponent<NightMask>());
        ScriptSurface.AssertHidden(host.State, typeof(NightMaskUnit), night.AddComponent<NightMaskUnit>());
        ScriptSurface.AssertHidden(host.State, typeof(NightParticle), night.AddComponent<NightParticle>());
    }

    [Fact]
    public void Weather_shows_exactly_its_lists()
    {
        ScriptHost host = StartScripts();
        ScriptSurface.AssertExactly(host.State, typeof(WeatherMgr), new GameObject("w").AddComponent<WeatherMgr>(),
            ("GetInstance", Seen.StaticMethod), ("StartUpdateRain", Seen.InstanceMethod));
        var clouds = new GameObject("clouds");
        ScriptSurface.AssertHidden(host.State, typeof(MapCloudMgr), clouds.AddComponent<MapCloudMgr>());
        ScriptSurface.AssertHidden(host.State, typeof(MapCloudMgr.CloudLayerConfig), new MapCloudMgr.CloudLayerConfig());
        ScriptSurface.AssertHidden(host.State, typeof(MapCloud), clouds.AddComponent<MapCloud>());
        ScriptSurface.AssertHidden(host.State, typeof(CloudAnimation), clouds.AddComponent<CloudAnimation>());
        ScriptSurface.AssertHidden(host.State, typeof(CloudPlane), clouds.AddComponent<CloudPlane>());
    }

    [Fact]
    public void Scripts_build_and_hide_roads_scale_labels_and_drive_the_light_through_the_listed_members()
    {
        // Both road templates are cached under the asset names LodCastle holds before the script
        // asks for roads. The road one has a MeshFilter, the collider one is an empty object.
        AddTemplate(LodCastle.RoadObjectAsset, root => root.AddComponent<MeshFilter>());
        AddTemplate(LodCastle.RoadColliderAsset, _ => { });
        var castleGo = new GameObject("castle");
        var group = castleGo.AddComponent<TileCollideManager>();
        var castle = castleGo.AddComponent<LodCastle>();
        var label = Child(castleGo, "label").AddComponent<TileCollideItem>();
        // The fixture leaves the manager's lightingHandler null, so the test attaches this one
        // itself before the script calls UpdateLighting.
        var camera = MainCamera.GameObject.AddComponent<LightingHandler>();
        LightingManager.GetInstance().lightingHandler = camera;
        ScriptHost host = StartScripts();
        // The chunk refers to these three objects by global name, so they must be set before
        // DoString runs.
        host.State.SetGlobal("castle", castle);
        host.State.SetGlobal("group", group);
        host.State.SetGlobal("label", label);
        // The uvs table is flat, five entries for each road: one leading Vector2, then four
        // corners. Two roads need ten entries, and the second call, with road 11 alone, passes the
        // first five. The third call gives two ids but one position and runs under pcall, so its
        // error becomes a value and the rest of the chunk still executes.
        host.State.DoString("""
            local uvs = { Vector2(2, 2), Vector2(0, 0), Vector2(1, 0), Vector2(1, 1), Vector2(0, 1),
                          Vector2(4, 2), Vector2(0, 0), Vector2(1, 0), Vector2(1, 1), Vector2(0, 1) }
            road = LodCastle.CheckRoadInOneS(castle, { 11, 12 }, { Vector3(0, 0, 0), Vector3(3, 0, 0) }, uvs, { "r11", "r12" }, nil)
            LodCastle.SetRoadShowS(castle, { 12 }, false)
            again = LodCastle.CheckRoadInOneS(castle, { 11 }, { Vector3(1, 0, 0) }, { uvs[1], uvs[2], uvs[3], uvs[4], uvs[5] }, { "r11" }, road)
            ok, err = pcall(LodCastle.CheckRoadInOneS, castle, { 1, 2 }, { Vector3(0, 0, 0) }, uvs, { "a", "b" }, road)

            group.m_size = Vector2(50, 50)
            label.size = Vector2(3, 3)
            label.m_priority = 7
            group:Add(label)
            group:SetScale(2, false)
            rectCorner = label:GetGlobalRect() ~= nil
            sized = label:CalSizeScaled()

            local lm = LightingManager.GetInstance()
            lm:UpdateLighting(Color(0.1, 0.1, 0.1, 1), Color(0, 0, 0, 1), 0.5, Color(0.3, 0.3, 0.3, 1), Color(1, 1, 1, 1), 1, 2, 0)
            lm:SetIsNight(true)
            night = lm.isNight
            LightingHandler.fadeAlpha = 0.5
            """);
        // The first call passes nil as its last argument and the second passes the road it got
        // back; both must return the castle's own roadTrans, so the parent is reused and not built
        // again.
        Assert.Same(castle.roadTrans, host.State.GetGlobal<Transform>("road"));
        Assert.Same(castle.roadTrans, host.State.GetGlobal<Transform>("again"));
        // Road 12 is gone because the second call named only 11, and ids 1 and 2 are absent
        // because the failed third call must leave the list untouched.
        Assert.Equal([11], castle.allRoadIds);
        Assert.False(host.State.GetGlobal<bool>("ok"));
        Assert.Contains("texture entries", host.State.GetGlobal<string>("err"));
        // The label's size of (3, 3) times the scale of 2 gives (6, 6). The script sets that scale
        // on the group only, so this also proves that it reaches an added label.
        Assert.Equal(new Vector2(6f, 6f), host.State.GetGlobal<Vector2>("sized"));
        Assert.True(host.State.GetGlobal<bool>("rectCorner"));
        // No frame runs after the chunk, so the first colour given to UpdateLighting must be
        // applied during the call itself, while the handler still reports an update in progress.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), RenderSettings.AmbientLight);
        Assert.True(camera.m_is_updating_light);
        Assert.True(host.State.GetGlobal<bool>("night"));
        Assert.Equal(0.5f, Shader.GetGlobalColor("_SpriteColor").a);
    }
}
