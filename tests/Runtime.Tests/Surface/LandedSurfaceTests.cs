/*
 * Pins what scripts can see of the runtime classes, one test per topic. Each check hands
 * ScriptSurface the Lua state, a type and, where needed, an instance: AssertExactly takes the full
 * list of visible names with their kinds, and AssertHidden takes types whose own members must stay
 * out of reach. The state comes from the Lua property, which starts the scripts when there is no
 * host, and components come from a small factory. Classes that span several topics keep their
 * lists in static arrays that are joined at the check.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Surface;

/// <summary>
/// What the scripts see of each landed part of the system: the members its lists name, static or instance, field or
/// method as they mark them, and nothing else of its own classes (members inherited from the engine stay).
/// </summary>
public sealed class LandedSurfaceTests : SceneFixture
{
    /// <summary>
    /// Components are attached to a new GameObject named after the type, not built with new. Each
    /// call makes its own object, so no two checks share a component.
    /// </summary>
    private static T Component<T>() where T : Component => new GameObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// Uses the fixture's host when there is one and starts the scripts otherwise. It is the first
    /// argument of every check, and C# evaluates arguments from left to right, so the scripts are
    /// started before the first component or singleton of a check is created.
    /// </summary>
    private LuaState Lua => (Host ?? StartScripts()).State;

    // ---- boot, tick and restart ----

    [Fact]
    public void Boot_tick_and_restart()
    {
        // The instance is null because the list has no instance entry; the other checks with null
        // follow the same rule. Names are matched as strings, so a renamed method still compiles
        // here and fails only at run time, and odd spellings must be kept exactly as scripts use
        // them.
        ScriptSurface.AssertExactly(Lua, typeof(Varn3dUtils), null,
            ("RestartGame", Seen.StaticMethod), ("RestartGameCallFromRestartScense", Seen.StaticMethod),
            ("PlatformDebugExceptionLog", Seen.StaticMethod), ("debuglog_for7475", Seen.StaticMethod));
        ScriptSurface.AssertHidden(Lua, typeof(GameRoot));
        // Scripts ask for a restart through the static methods of Varn3dUtils listed above; the
        // component of nearly the same name shows them nothing of its own.
        ScriptSurface.AssertHidden(Lua, typeof(RestartScense), Component<RestartScense>());
        ScriptSurface.AssertHidden(Lua, typeof(UnloadSplash), Component<UnloadSplash>());
    }

    // ---- logging, script access and events; camera, geometry and transform helpers; pools ----

    private static readonly (string, Seen)[] s_commonLogging =
    [
        ("SetLogEnable", Seen.StaticMethod), ("MySqlLog", Seen.StaticMethod), ("UnpackVector2", Seen.StaticMethod),
        ("UnpackVector3", Seen.StaticMethod), ("UnpackVector4", Seen.StaticMethod), ("TraverseDoFunc", Seen.StaticMethod),
        ("ToNumber", Seen.StaticMethod), ("IsNaN", Seen.StaticMethod), ("BeginSample", Seen.StaticMethod),
        ("EndSample", Seen.StaticMethod), ("EditorWriteResourceImage", Seen.StaticMethod),
    ];

    /// <summary>
    /// One of three partial lists for Common. On its own it would fail an exact check, since the
    /// logging and pool names would count as unlisted. The last two entries are static fields, not
    /// methods, and the kind is checked as well as the name.
    /// </summary>
    private static readonly (string, Seen)[] s_commonHelpers =
    [
        ("GetLodDistance", Seen.StaticMethod), ("GetCameraFov", Seen.StaticMethod), ("GetCameraDist", Seen.StaticMethod),
        ("GetPreviousLodDistance", Seen.StaticMethod), ("GetAngle360", Seen.StaticMethod), ("CalcRayEnterPos", Seen.StaticMethod),
        ("WorldToViewportPoint", Seen.StaticMethod), ("IsInViewPort", Seen.StaticMethod), ("IsInViewPort2D", Seen.StaticMethod),
        ("IsInViewPort2DS", Seen.StaticMethod), ("GetCameraCornors", Seen.StaticMethod), ("CheckCameraWithCollider", Seen.StaticMethod),
        ("SetObjectPos", Seen.StaticMethod), ("GetObjectPos", Seen.StaticMethod), ("SetObjectLocalPos", Seen.StaticMethod),
        ("GetObjectLocalPos", Seen.StaticMethod), ("SetObjectLocalScale", Seen.StaticMethod), ("GetObjectLocalScale", Seen.StaticMethod),
        ("SetObjectLocalEulerAngles", Seen.StaticMethod), ("GetObjectLocalEulerAngles", Seen.StaticMethod),
        ("SetComponentPos", Seen.StaticMethod), ("GetComponentPos", Seen.StaticMethod), ("FindInParent", Seen.StaticMethod),
        ("FindObjectChildObj", Seen.StaticMethod), ("GetChildrenByName", Seen.StaticMethod), ("GetChildrenByNamePrefix", Seen.StaticMethod),
        ("GetObjectPath", Seen.StaticMethod), ("GetColliderWorldPos", Seen.StaticMethod), ("DestroyAllChildObj", Seen.StaticMethod),
        ("AdaptPos", Seen.StaticMethod), ("SetRendererColor", Seen.StaticMethod), ("GetRectTransformSizeDelta", Seen.StaticMethod),
        ("GetScreenSize", Seen.StaticMethod), ("RealtimeSinceStartup", Seen.StaticMethod), ("GetRealtimeSinceStartup", Seen.StaticMethod),
        ("GetUnscaledDeltaTime", Seen.StaticMethod), ("GetAppVer", Seen.StaticMethod), ("RGBAToColor", Seen.StaticMethod),
        ("RGBToColor", Seen.StaticMethod), ("ColorToRGBA", Seen.StaticMethod), ("RemoveEmoji", Seen.StaticMethod),
        ("RemoveEmojiV2", Seen.StaticMethod), ("ScreenShot", Seen.StaticMethod), ("RemovePreDlcFolder", Seen.StaticMethod),
        ("m_previous_lod_Distance", Seen.StaticField), ("rt", Seen.StaticField),
    ];

    /// <summary>
    /// A single entry, still kept as an array so that it can be spread into the joined list for
    /// Common in the same way as the other two.
    /// </summary>
    private static readonly (string, Seen)[] s_commonPools = [("SetParent", Seen.StaticMethod)];

    [Fact]
    public void Logging_script_access_and_events()
    {
        ScriptSurface.AssertExactly(Lua, typeof(GraphicSettingMgr), null,
            ("SetIsAndroidUltraHighDevice", Seen.StaticMethod), ("SetGraphicLevel", Seen.StaticMethod),
            ("GraphicLevel", Seen.Nested)); // the levels that SetGraphicLevel takes, as a table of numbers
        // Common lists a BeginSample and an EndSample too. They are separate members of separate
        // classes, so removing or renaming one pair leaves the other entry to be kept in step by
        // hand.
        ScriptSurface.AssertExactly(Lua, typeof(LuaClientProfiler), null, ("BeginSample", Seen.StaticMethod), ("EndSample", Seen.StaticMethod));
        // A plain object made with new is enough here, while the three types below must be
        // attached to a GameObject, because the factory accepts only types derived from Component.
        ScriptSurface.AssertHidden(Lua, typeof(EventDispather), new EventDispather());
        ScriptSurface.AssertHidden(Lua, typeof(Delay), Component<Delay>());
        ScriptSurface.AssertHidden(Lua, typeof(AnimationService), Component<AnimationService>());
        ScriptSurface.AssertHidden(Lua, typeof(PrefabTool), Component<PrefabTool>());
    }

    [Fact]
    public void Camera_geometry_and_transform_helpers_with_the_logging_and_pool_members_of_Common()
    {
        // Common is one class, so its three topic arrays must be checked together: an exact check
        // against one of them would meet the members of the other two as extras. A new
        // script-visible member of Common belongs in one of these arrays.
        ScriptSurface.AssertExactly(Lua, typeof(Common), null, [.. s_commonLogging, .. s_commonHelpers, .. s_commonPools]);
        // Opening a class does not open the types nested in it. The joined list has no Nested
        // entry for ColliderCache, and an instance of it must show nothing of its own either.
        ScriptSurface.AssertHidden(Lua, typeof(Common.ColliderCache), new Common.ColliderCache());
    }

    [Fact]
    public void Object_pools_are_reached_only_through_the_resource_manager()
    {
        // The manager comes from GetInstance, the accessor the C# code uses, so the check looks at
        // the shared object. GetInstance itself must be out of reach for scripts here, unlike on
        // ResourceMgr, where it is listed.
        ScriptSurface.AssertHidden(Lua, typeof(ObjectPoolMgr), ObjectPoolMgr.GetInstance());
        ScriptSurface.AssertHidden(Lua, typeof(ObjectPool), new ObjectPool());
        ScriptSurface.AssertHidden(Lua, typeof(ObjectPoolItem), Component<ObjectPoolItem>());
        ScriptSurface.AssertHidden(Lua, typeof(ObjctPoolAutoDespawn), Component<ObjctPoolAutoDespawn>());
        ScriptSurface.AssertHidden(Lua, typeof(ObjectPoolGrove), Component<ObjectPoolGrove>());
        ScriptSurface.AssertHidden(Lua, typeof(ObjectPoolHandler));
        // Bundle work is open to scripts only through ResourceMgr, whose own list has entries such
        // as CacheAssetBundle and UnloadAssetBundle. This manager must therefore stay closed, or
        // scripts would have a second way in.
        ScriptSurface.AssertHidden(Lua, typeof(AssetBundleMgr), AssetBundleMgr.GetInstance());
        ScriptSurface.AssertHidden(Lua, typeof(UIResAutoLoader), Component<UIResAutoLoader>());
        ScriptSurface.AssertHidden(Lua, typeof(ReplaceTextureItem), Component<ReplaceTextureItem>());
        // Both this type and the request type below are nested in ResourceMgr, which is itself
        // open. They are checked with real instances, so that an object that reaches a script by
        // some route still reveals none of its own members.
        ScriptSurface.AssertHidden(Lua, typeof(ResourceMgr.AssetItem), new ResourceMgr.AssetItem());
        ScriptSurface.AssertHidden(Lua, typeof(ResourceMgr.InstantiateAsyncRequest), new ResourceMgr.InstantiateAsyncRequest());
    }

    // ---- LOD framework and curve holders ----

    [Fact]
    public void Lod_framework_and_curve_holders()
    {
        // The list mixes kinds, so a live component is passed for the instance entries while the
        // static ones belong to the class. Through the static field named instance a script can
        // get at a component without being handed one.
        ScriptSurface.AssertExactly(Lua, typeof(LodCamera), Component<LodCamera>(),
            ("GetMapPieceWidth", Seen.InstanceMethod), ("GetLodLevelByDxf", Seen.InstanceMethod),
            ("ReadLodArrayFromGameDataS", Seen.StaticMethod), ("m_blur_plane", Seen.InstanceField), ("instance", Seen.StaticField));
        ScriptSurface.AssertExactly(Lua, typeof(LodScalerMgr), Component<LodScalerMgr>(),
            ("SynSquresNumInScreen", Seen.InstanceMethod), ("instance", Seen.StaticField));
        ScriptSurface.AssertExactly(Lua, typeof(OcclusionCullMgr), null, ("EnableCull", Seen.StaticMethod), ("DisableCull", Seen.StaticMethod));
        // Both curve collections are visible as fields, yet that opens only the fields: the
        // element type CurvePair has its own check further down and must stay closed.
        ScriptSurface.AssertExactly(Lua, typeof(AnimCurveDict), Component<AnimCurveDict>(),
            ("GetCurve", Seen.InstanceMethod), ("Evaluate", Seen.InstanceMethod),
            ("m_curveArray", Seen.InstanceField), ("m_curves", Seen.InstanceField));
        ScriptSurface.AssertExactly(Lua, typeof(AttackPopupCurve), Component<AttackPopupCurve>(),
            ("SetScale", Seen.InstanceMethod), ("SetOffset", Seen.InstanceMethod), ("CloverScaleCurve", Seen.InstanceField),
            ("CloverOffsetCurve", Seen.InstanceField), ("content", Seen.InstanceField));
        // the pairs of m_curveArray are records no list opens to the scripts
        ScriptSurface.AssertHidden(Lua, typeof(AnimCurveDict.CurvePair), new AnimCurveDict.CurvePair());
        // From here to the end of the test the types are fully closed. To open a member of one of
        // them, replace its line with an AssertExactly that names the member and its kind; adding
        // the member to another class's list has no effect on this check.
        ScriptSurface.AssertHidden(Lua, typeof(LodBase), Component<LodBase>());
        ScriptSurface.AssertHidden(Lua, typeof(LodManager), LodManager.GetInstance());
        ScriptSurface.AssertHidden(Lua, typeof(LodFog), Component<LodFog>());
        ScriptSurface.AssertHidden(Lua, typeof(LodAutoScale), Component<LodAutoScale>());
        ScriptSurface.AssertHidden(Lua, typeof(LodCommon), Component<LodCommon>());
        ScriptSurface.AssertHidden(Lua, typeof(UIZoomCurve), Component<UIZoomCurve>());
        ScriptSurface.AssertHidden(Lua, typeof(AniCurve), Component<AniCurve>());
        ScriptSurface.AssertHidden(Lua, typeof(EventCurve), Component<EventCurve>());
    }

    // ---- world camera model, gestures and scripted moves ----

    private static readonly (string, Seen)[] s_cameraModel =
    [
        ("GetInstance", Seen.StaticMethod), ("SetInitValueFromLua", Seen.StaticMethod), ("Init", Seen.InstanceMethod),
        ("Reset", Seen.InstanceMethod), ("getCameraDxf", Seen.InstanceMethod), ("getCurrentCameraDxf", Seen.InstanceMethod),
        ("getCurrentCameraFov", Seen.InstanceMethod), ("getCurrentCameraDist", Seen.InstanceMethod),
        ("setAdditionHeightForMinDxf", Seen.InstanceMethod), ("GetDistFovByDxf", Seen.InstanceMethod),
        ("GetDistFovWithTwoCameraInfo", Seen.InstanceMethod), ("GetTouchTerrainPos", Seen.InstanceMethod),
        ("GetScreenSpecailPosTerrainPos", Seen.InstanceMethod), ("SetCameraPosByViewPos", Seen.InstanceMethod),
        ("UpdateChangeMinCameraDxf", Seen.InstanceMethod), ("InitViewCenter", Seen.InstanceMethod),
        ("CalcViewCenter", Seen.InstanceMethod), ("UpdateRebound", Seen.InstanceMethod), ("GetViewCenter", Seen.InstanceMethod),
        ("GetCamera", Seen.InstanceMethod), ("IsAutoMoving", Seen.InstanceMethod), ("IsMovingToPos", Seen.InstanceMethod),
        ("IsInBound", Seen.InstanceMethod), ("CheckCanDragout", Seen.InstanceMethod), ("SetFollowObj", Seen.InstanceMethod),
        ("GetFollowObj", Seen.InstanceMethod),
        ("worldMinX", Seen.InstanceField), ("worldMaxX", Seen.InstanceField), ("worldMinY", Seen.InstanceField),
        ("worldMaxY", Seen.InstanceField), ("worldCenterX", Seen.InstanceField), ("worldCenterY", Seen.InstanceField),
        ("boundOffX", Seen.InstanceField), ("boundOffY", Seen.InstanceField), ("customMinDxf", Seen.InstanceField),
        ("customMaxDxf", Seen.InstanceField), ("enableReboundXY", Seen.InstanceField), ("reboundBaseOffX", Seen.InstanceField),
        ("reboundBaseOffY", Seen.InstanceField), ("reboundTime", Seen.InstanceField), ("slowDragRate", Seen.InstanceField),
        ("slowDragPowValue", Seen.InstanceField), ("stopUITouchWhenAutoMoving", Seen.InstanceField),
        ("INVALID_FLOAT_VALUE", Seen.StaticField),
    ];

    /// <summary>
    /// Second of three partial lists for WorldCameraImpl, made up of instance methods only.
    /// CanClick, CanDrag and CanZoom each stand beside a setter, and both halves must be listed,
    /// because an exact check needs every visible name.
    /// </summary>
    private static readonly (string, Seen)[] s_cameraGestures =
    [
        ("Update", Seen.InstanceMethod), ("OnTouchBegan", Seen.InstanceMethod), ("OnTouchMoved", Seen.InstanceMethod),
        ("OnTouchEnded", Seen.InstanceMethod), ("OnTouchZoomedBegin", Seen.InstanceMethod), ("OnTouchZoomed", Seen.InstanceMethod),
        ("UpdateInertial", Seen.InstanceMethod), ("UpdateZooming", Seen.InstanceMethod), ("CalcInertial_spd", Seen.InstanceMethod),
        ("CalcInertial_dir", Seen.InstanceMethod), ("CanClick", Seen.InstanceMethod), ("SetCanClick", Seen.InstanceMethod),
        ("CanDrag", Seen.InstanceMethod), ("SetCanDrag", Seen.InstanceMethod), ("CanZoom", Seen.InstanceMethod),
        ("SetCanZoom", Seen.InstanceMethod),
    ];

    // IsAutoMoving and IsMovingToPos are listed with the model as well
    private static readonly (string, Seen)[] s_scriptedMoves =
    [
        ("ViewTerrainPos", Seen.InstanceMethod), ("ViewTerrainPosCurve", Seen.InstanceMethod), ("SetCameraDxf", Seen.InstanceMethod),
        ("SetCameraDxfAtScreenPos", Seen.InstanceMethod), ("SetCameraDxfCurveAtScreenPos", Seen.InstanceMethod),
        ("SetCameraDxfCurve", Seen.InstanceMethod), ("UpdateMoveToPos", Seen.InstanceMethod), ("ViewCityToWorld", Seen.InstanceMethod),
    ];

    [Fact]
    public void World_camera_model_gestures_and_scripted_moves()
    {
        // The three arrays describe one class and are joined for the same reason as those of
        // Common. A member that fits two topics, such as IsAutoMoving, is entered in one array
        // only. The object comes from GetInstance, which is also in the list, so scripts can
        // obtain the camera the same way.
        ScriptSurface.AssertExactly(Lua, typeof(WorldCameraImpl), WorldCameraImpl.GetInstance(),
            [.. s_cameraModel, .. s_cameraGestures, .. s_scriptedMoves]);
        // StaticReadOnly means scripts may read camera but not assign it, so giving it a
        // script-visible setter would break this check. The two fields with a leading underscore
        // are part of the surface too and cannot be renamed as if they were private details.
        ScriptSurface.AssertExactly(Lua, typeof(CSWorldCamera), Component<CSWorldCamera>(),
            ("camera", Seen.StaticReadOnly), ("_dist", Seen.InstanceField), ("_look_dir", Seen.InstanceField),
            ("EnableBlur", Seen.StaticMethod));
        // A record nested in an open class needs its own check: the joined list above has no
        // Nested entry for it, and an instance must not show its fields.
        ScriptSurface.AssertHidden(Lua, typeof(WorldCameraImpl.cameraInfoItem), new WorldCameraImpl.cameraInfoItem());
    }

    // ---- touch input dispatcher ----

    [Fact]
    public void Touch_input_dispatcher()
    {
        // Scripts work with touch input through these static methods alone; the handler component
        // checked at the end of this test gives them no second entry.
        ScriptSurface.AssertExactly(Lua, typeof(CSInputMgr), null,
            ("InitTouchBg", Seen.StaticMethod), ("IsTouchedUI", Seen.StaticMethod), ("IsTouchUIGiven", Seen.StaticMethod),
            ("SetIgnoreUITouchPanels", Seen.StaticMethod), ("GetTouchCount", Seen.StaticMethod),
            ("TouchBegan3DCheck", Seen.StaticMethod), ("TouchEnded3DCheck", Seen.StaticMethod));
        ScriptSurface.AssertExactly(Lua, typeof(HeroSceneTouchHelper), Component<HeroSceneTouchHelper>(),
            ("GetWorldPosition", Seen.InstanceMethod), ("m_heroSceneCamera", Seen.InstanceField));
        ScriptSurface.AssertHidden(Lua, typeof(CSInputHandler), Component<CSInputHandler>());
    }

    // ---- map tile data and map text formats ----

    [Fact]
    public void Map_tile_data_and_text_formats()
    {
        // Public in C# does not mean visible to scripts. TileKey, for example, is a static method
        // that the allocation test calls on this class, but it is missing from the list and so
        // must not be visible.
        ScriptSurface.AssertExactly(Lua, typeof(MapDataManager), MapDataManager.GetInstance(),
            ("GetInstance", Seen.StaticMethod), ("SetMapWidth", Seen.InstanceMethod), ("ClearMapTileBrief", Seen.InstanceMethod),
            ("ReadMapBriefDataFromFile", Seen.InstanceMethod), ("ReadMapDataFromFile", Seen.InstanceMethod),
            ("GetMapProvinceNameStruct_S", Seen.StaticMethod), ("GetMapProvinceName_S", Seen.StaticMethod));
        // Of the data types built with new in this test, this is the one scripts may read, through
        // its two fields. The tile and object records below stay closed, even though C# code fills
        // their fields directly.
        ScriptSurface.AssertExactly(Lua, typeof(MapProvinceNameStruct), new MapProvinceNameStruct(),
            ("m_pos", Seen.InstanceField), ("m_province_name", Seen.InstanceField));
        ScriptSurface.AssertHidden(Lua, typeof(MapTileBrief), new MapTileBrief());
        ScriptSurface.AssertHidden(Lua, typeof(MapTileData), new MapTileData());
        ScriptSurface.AssertHidden(Lua, typeof(MapObjectData), new MapObjectData());
    }

    // ---- kingdom coordinates ----

    [Fact]
    public void Kingdom_coordinates()
    {
        // The class is used through static calls only, with a conversion in each direction between
        // server and local positions. InitKindomKeyMap must keep its spelling, since the name is
        // what scripts look up.
        ScriptSurface.AssertExactly(Lua, typeof(CSKingdomGroupMgr), null,
            ("InitKindomKeyMap", Seen.StaticMethod), ("SetSize", Seen.StaticMethod), ("Init", Seen.StaticMethod),
            ("ServerToLocalPos", Seen.StaticMethod), ("LocalToServerPos", Seen.StaticMethod));
        // The nested vector type is hidden even though its outer class is open, so scripts cannot
        // read its components from an instance.
        ScriptSurface.AssertHidden(Lua, typeof(CSKingdomGroupMgr.Vector2d), new CSKingdomGroupMgr.Vector2d());
    }

    // ---- ambient sound by map position ----

    [Fact]
    public void Ambient_sound_by_map_position()
    {
        // Update, Register and UnRegister are write-only: a script can assign them but cannot read
        // back what is there. Making one an ordinary static field would change its kind and fail
        // the check, although assignments would go on working. The last three entries are ordinary
        // fields, open both ways.
        ScriptSurface.AssertExactly(Lua, typeof(CSEnvSoundMgr), null,
            ("ResetFuncs", Seen.StaticMethod), ("Update", Seen.StaticWriteOnly), ("Register", Seen.StaticWriteOnly),
            ("UnRegister", Seen.StaticWriteOnly), ("IsActive", Seen.StaticField), ("MinUpdateCamDist", Seen.StaticField),
            ("MaxPlayCount", Seen.StaticField));
        // The getters and setters are static although the values they are named for are instance
        // fields, so scripts call them on the class and not on a component. The fields are open as
        // well, which is why a component is passed.
        ScriptSurface.AssertExactly(Lua, typeof(CSEnvSoundHandler), Component<CSEnvSoundHandler>(),
            ("SetName", Seen.StaticMethod), ("GetName", Seen.StaticMethod), ("SetMaxDxf", Seen.StaticMethod),
            ("GetMaxDxf", Seen.StaticMethod), ("m_name", Seen.InstanceField), ("m_maxDxf", Seen.InstanceField));
        // Only the class without the suffix is open. A member added to this one for C# callers
        // must not become visible to scripts as a side effect.
        ScriptSurface.AssertHidden(Lua, typeof(CSEnvSoundMgrV2), CSEnvSoundMgrV2.GetInstance());
        // The constructor needs a handler, so a component is created first and wrapped. The
        // wrapper stays closed, while the handler type inside it has the open list checked above.
        ScriptSurface.AssertHidden(Lua, typeof(CSEnvSoundMgr.CSEnvSoundObj), new CSEnvSoundMgr.CSEnvSoundObj(Component<CSEnvSoundHandler>()));
    }

    // ---- map piece streaming ----

    [Fact]
    public void Map_piece_streaming()
    {
        // Cities are added and removed through two static methods, and the MapCityItem record
        // checked at the end of this test is not opened along with them.
        ScriptSurface.AssertExactly(Lua, typeof(MapCityManager), null, ("AddCity", Seen.StaticMethod), ("RemoveCity", Seen.StaticMethod));
        // SetColor is static and the sprite is an instance field, so the check needs a component
        // even though the only method listed belongs to the class.
        ScriptSurface.AssertExactly(Lua, typeof(ChangeColorHelper), Component<ChangeColorHelper>(),
            ("SetColor", Seen.StaticMethod), ("m_change_color_sprite", Seen.InstanceField));
        ScriptSurface.AssertExactly(Lua, typeof(AutoRotate), Component<AutoRotate>(), ("m_rotateSpeed", Seen.InstanceField));
        // Only the five settings are open. A method added to this component for C# must stay
        // hidden, or the exact check fails on it.
        ScriptSurface.AssertExactly(Lua, typeof(UVScrollerAndAnimator), Component<UVScrollerAndAnimator>(),
            ("speedX", Seen.InstanceField), ("speedY", Seen.InstanceField), ("tileX", Seen.InstanceField),
            ("tileY", Seen.InstanceField), ("UVName", Seen.InstanceField));
        // The two managers are singletons and are passed as their shared instances; the piece
        // types and scenery components after them are made fresh. None has a list, so any member
        // of their own that becomes visible fails the test.
        ScriptSurface.AssertHidden(Lua, typeof(MapManager), MapManager.GetInstance());
        ScriptSurface.AssertHidden(Lua, typeof(MapPieceManager), MapPieceManager.GetInstance());
        ScriptSurface.AssertHidden(Lua, typeof(MapPiece), Component<MapPiece>());
        ScriptSurface.AssertHidden(Lua, typeof(MapPieceLarge), Component<MapPieceLarge>());
        ScriptSurface.AssertHidden(Lua, typeof(MapPieceDynamic), Component<MapPieceDynamic>());
        ScriptSurface.AssertHidden(Lua, typeof(RiverFlowController), Component<RiverFlowController>());
        ScriptSurface.AssertHidden(Lua, typeof(AdorningTweak), Component<AdorningTweak>());
        ScriptSurface.AssertHidden(Lua, typeof(TreeTweak), Component<TreeTweak>());
        ScriptSurface.AssertHidden(Lua, typeof(MapCityItem), new MapCityItem());
    }
}
