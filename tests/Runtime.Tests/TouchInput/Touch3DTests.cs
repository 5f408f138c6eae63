/*
 * Drives the dispatcher's 3D press and release checks directly, without playing touch frames,
 * against box colliders seen by a camera looking straight down. Setup builds the scene, ScreenOf
 * turns a ground position into a pixel, and the tests compare the return value, the recorded
 * script calls and the remembered s_touch3DObjectId. A press stores the name of the hit object's
 * parent there, and a later release is judged against it, so the order of the two calls matters.
 * The last test covers the separate pick of HeroSceneTouchHelper, which uses its own camera.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

public sealed class Touch3DTests : TouchFixture
{
    private Camera _cam = null!;

    /// <summary>A box collider named <paramref name="name"/> centred at (x, y, 0), under a parent when one is named.</summary>
    private static GameObject Box(string name, float x, float y, string? parent, int layer = Layers.RaycastCollider)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent is not null) go.Transform.SetParent(new GameObject(parent).Transform, false);
        // The position is set after parenting. The parent stays at the origin, so children and
        // parentless boxes are placed by the same coordinates.
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return go;
    }

    /// <summary>The whole pixel above a ground point.</summary>
    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        // Whole pixels print alike in C#'s "0" format and in the recorder's "%.6g", so the
        // expected call strings can be compared exactly.
        return new Vector2(MathF.Round(s.x), MathF.Round(s.y));
    }

    private Vector2 ScreenOf(float x) => Pixel(_cam, new Vector3(x, 0f, 0f));

    private void Setup()
    {
        // Low, High and Decoy are stacked at x = 0 with their centres at heights 0, 3 and 8. Decoy
        // is nearest to the camera at height 20 but on the default layer, so a pick of High proves
        // both the layer filter and the choice of the highest. Tower and Loose stand 6 units to
        // either side, clear of the stack.
        _cam = CreateTopDownCamera();
        Box("Low", 0f, 0f, "CityLow");
        Box("High", 0f, 3f, "CityHigh");
        Box("Decoy", 0f, 8f, "Decoy", Layers.Default);
        Box("Tower", 6f, 0f, "CityTower");
        Box("Loose", -6f, 0f, null);
    }

    [Fact]
    public void StartPicksTheHighestObjectOnTheColliderLayer()
    {
        Setup();
        Vector2 p = ScreenOf(0f);

        Assert.True(CSInputMgr.TouchBegan3DCheck(p.x, p.y));

        Assert.Equal("CityHigh", CSInputMgr.s_touch3DObjectId);
        Assert.Equal(new[] { $"began3d {p.x:0} {p.y:0} CityHigh High" }, ScriptCalls);
    }

    [Fact]
    public void StartOnNothingOrWithoutAMainCameraIsFalse()
    {
        Setup();
        Vector2 empty = ScreenOf(12f);
        Assert.False(CSInputMgr.TouchBegan3DCheck(empty.x, empty.y));

        // Without its tag the camera is no longer the main one. ScreenOf still works, since it
        // uses the _cam field.
        _cam.GameObject.Tag = "Untagged";
        Vector2 p = ScreenOf(0f);
        Assert.False(CSInputMgr.TouchBegan3DCheck(p.x, p.y));
        Assert.Empty(ScriptCalls);
        Assert.Equal("", CSInputMgr.s_touch3DObjectId);
    }

    [Fact]
    public void PickOfAnObjectWithoutParentUsesAnEmptyName()
    {
        Setup();
        Vector2 p = ScreenOf(-6f);

        Assert.True(CSInputMgr.TouchBegan3DCheck(p.x, p.y));
        Assert.Equal("", CSInputMgr.s_touch3DObjectId);
        // Two spaces come before Loose because the empty parent name is still passed as an
        // argument of its own.
        Assert.EndsWith("  Loose", Assert.Single(ScriptCalls));

        // Its release is no click and no release outside (nothing was picked), only the end report.
        ClearCalls();
        Assert.False(CSInputMgr.TouchEnded3DCheck(p.x, p.y));
        Assert.EndsWith("ended3d", Assert.Single(ScriptCalls).Split(' ')[0]);
    }

    [Fact]
    public void ReleaseOnThePickedObjectClicksIt()
    {
        Setup();
        Vector2 p = ScreenOf(6f);
        CSInputMgr.TouchBegan3DCheck(p.x, p.y);
        ClearCalls();

        // One pixel of drift still hits Tower, so the release counts as a click. The click is
        // reported before the end, and the remembered name is then emptied.
        Assert.True(CSInputMgr.TouchEnded3DCheck(p.x + 1f, p.y));

        string xy = $"{p.x + 1f:0} {p.y:0}";
        Assert.Equal(new[] { $"clicked3d {xy} CityTower Tower", $"ended3d {xy} CityTower Tower" }, ScriptCalls);
        Assert.Equal("", CSInputMgr.s_touch3DObjectId);
    }

    [Fact]
    public void ReleaseOnAnotherObjectReportsTheFirstAsReleasedOutside()
    {
        Setup();
        Vector2 start = ScreenOf(6f), end = ScreenOf(0f);
        CSInputMgr.TouchBegan3DCheck(start.x, start.y);
        ClearCalls();

        Assert.False(CSInputMgr.TouchEnded3DCheck(end.x, end.y));

        string xy = $"{end.x:0} {end.y:0}";
        List<string> calls = ScriptCalls;
        Assert.Equal(2, calls.Count);
        // The trailing space is an empty last argument: a release outside passes the parent name
        // of the first object but no object name.
        Assert.Equal($"outside3d {xy} CityTower ", calls[0]);
        // Either box of the stack is accepted as the one under the release.
        Assert.Matches($"^ended3d {xy} City(High|Low) $", calls[1]);
        Assert.Equal("", CSInputMgr.s_touch3DObjectId);
    }

    [Fact]
    public void OverUITheChecksAreFalseAndThePickIsKept()
    {
        Setup();
        Vector2 p = ScreenOf(6f);
        // The pick has to be made before the window exists, because a press over UI is refused.
        // The window then covers the whole screen, and the refused checks leave CityTower
        // remembered.
        CSInputMgr.TouchBegan3DCheck(p.x, p.y);
        UIBuilder.CreateEventSystem();
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        Image window = UIBuilder.CreateImage("Window", canvas.Transform, Vector2.zero, Color.white);
        UIBuilder.Stretch(window.RectTransform);
        ClearCalls();

        Assert.False(CSInputMgr.TouchEnded3DCheck(p.x, p.y));
        Assert.False(CSInputMgr.TouchBegan3DCheck(p.x, p.y));
        Assert.Empty(ScriptCalls);
        Assert.Equal("CityTower", CSInputMgr.s_touch3DObjectId);
    }

    [Theory]
    [InlineData("heroClider", true)]
    [InlineData("Pedestal", false)]
    public void HeroScenePickFlattensOnlyTheHeroCollider(string name, bool flattened)
    {
        Camera heroCam = CreateTopDownCamera("HeroCamera", main: false);
        Box(name, 0f, 0f, null, Layers.Default);
        var helper = new GameObject("Helper").AddComponent<HeroSceneTouchHelper>();
        helper.m_heroSceneCamera = heroCam;
        // The pixel aims at ground point (0.5, 0, 0.5), but the ray meets the box's top at height
        // 1 first. From a camera at height 20 that gives 0.5 * 19 / 20 = 0.475 for x and z, hence
        // the range 0.4 to 0.6. For the collider named heroClider, z comes back as 0 instead.
        Vector2 p = Pixel(heroCam, new Vector3(0.5f, 0f, 0.5f));

        Vector3 hit = helper.GetWorldPosition(p.x, p.y);

        Assert.Equal(1f, hit.y, 3);
        Assert.InRange(hit.x, 0.4f, 0.6f);
        if (flattened) Assert.Equal(0f, hit.z);
        else Assert.InRange(hit.z, 0.4f, 0.6f);
        Vector2 miss = Pixel(heroCam, new Vector3(9f, 0f, 0f));
        // A ray that hits nothing gives the zero vector, not an exception.
        Assert.Equal(Vector3.zero, helper.GetWorldPosition(miss.x, miss.y));
    }
}
