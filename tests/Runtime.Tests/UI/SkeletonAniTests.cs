/*
 * Checks the wrappers that play named animations on a UI skeleton and a world skeleton together.
 * Figure builds a small skeleton whose arm angle tells the animation time, and Both or UiOnly puts
 * it on a new object before adding SkeletonAni. The tests then call Play, SetAlpha or SetColor and
 * read the result from the skeletons, using Frames where time has to pass. The group tests
 * register several such objects with a SkeletonAniGroup and follow the alpha that it hands on from
 * its canvas group.
 */
using Varn.Engine;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>
/// The skeleton wrappers on the test clock (frames of 0.1 s): playing by name, the backward play armed by -200, the
/// alpha and colour commands, and the group that passes its canvas group's alpha on.
/// </summary>
public sealed class SkeletonAniTests : SceneFixture
{
    // "wave" (2 s) turns the arm from 0 to 90 degrees; "hop" (1 s) lifts the root; the world data also has "spin" (3 s).
    internal static SkeletonData Figure(bool withSpin = false)
    {
        // Bones name their parent by index, with -1 for the root, and slots name their bone in the
        // same way, so the order of both lists matters.
        var data = new SkeletonData(
            [new BoneData(0, "root", -1), new BoneData(1, "arm", 0) { X = 10f }],
            [new SlotData(0, "body", 0) { Attachment = new RegionAttachment("body") { Width = 20f, Height = 40f } },
             new SlotData(1, "hand", 1) { Attachment = new RegionAttachment("hand") { X = 5f, Width = 10f, Height = 10f } }],
            null) { Name = withSpin ? "figure+spin" : "figure" };
        // The arm turns 45 degrees a second, so an angle can be read as a time: 45 degrees is 1 s
        // into "wave".
        data.AddAnimation(new SkeletonClip("wave", 2f, [new SkeletonTimeline(SkeletonTimelineKind.Rotate, 1, [0f, 2f], [0f, 90f])]));
        // A translate timeline holds an x and a y for each key, so these four values belong to two
        // times: (0, 0) at 0 s and (0, 10) at 1 s.
        data.AddAnimation(new SkeletonClip("hop", 1f, [new SkeletonTimeline(SkeletonTimelineKind.Translate, 0, [0f, 1f], [0f, 0f, 0f, 10f])]));
        if (withSpin) data.AddAnimation(new SkeletonClip("spin", 3f, [new SkeletonTimeline(SkeletonTimelineKind.Rotate, 0, [0f, 3f], [0f, 360f])]));
        return data;
    }

    private void Frames(int n) => Player.Run(n, 0.1);

    /// <summary>
    /// SkeletonAni is added last, when both skeletons and their data are in place. The two get
    /// different data on purpose, so that a test can tell which one answered for "spin".
    /// </summary>
    private static (SkeletonAni Ani, UISkeleton Ui, WorldSkeleton World) Both(GameObject? parent = null)
    {
        var go = new GameObject("figure");
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var ui = go.AddComponent<UISkeleton>();
        ui.SkeletonData = Figure();
        var world = go.AddComponent<WorldSkeleton>();
        world.SkeletonData = Figure(withSpin: true);
        return (go.AddComponent<SkeletonAni>(), ui, world);
    }

    /// <summary>
    /// With no world skeleton on the object, the entry that SkeletonAni keeps is the UI skeleton's,
    /// so a backward play moves the arm that ArmAngle reads.
    /// </summary>
    private static (SkeletonAni Ani, UISkeleton Ui) UiOnly()
    {
        var go = new GameObject("ui figure");
        var ui = go.AddComponent<UISkeleton>();
        ui.SkeletonData = Figure();
        return (go.AddComponent<SkeletonAni>(), ui);
    }

    private static float ArmAngle(UISkeleton ui) => ui.Skeleton!.FindBone("arm")!.Rotation;

    [Fact]
    public void Play_returns_the_duration_and_an_unknown_name_changes_nothing()
    {
        var (ani, ui, world) = Both();
        Assert.Equal(2f, ani.Play("wave", true));
        Assert.Equal("wave", ani.GetAnimName());
        Assert.Equal("wave", ui.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal("wave", world.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.True(ui.AnimationState.GetCurrent(0)!.Loop);
        Assert.Equal((1f, 1f), (ui.TimeScale, world.TimeScale));

        // An unknown name gives a duration of 0, and the animation under way keeps its name.
        Assert.Equal(0f, ani.Play("dance", false));
        Assert.Equal("wave", ani.GetAnimName());

        // Only the world skeleton knows "spin": it plays there, and its duration comes from the world data.
        Assert.Equal(3f, ani.Play("spin", false));
        Assert.Equal("spin", world.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal("wave", ui.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal((2f, 3f, 0f), (ani.GetAnimaTime("wave"), ani.GetAnimaTime("spin"), ani.GetAnimaTime("dance")));

        // With both skeletons the world skeleton's entry is the one kept (and the one backward play moves).
        ani.Play("wave", false);
        Assert.Same(world.AnimationState.GetCurrent(0), ani.CurrentEntry);

        // Stopping freezes both skeletons through their time scale and clears the name.
        ani.Stop();
        Assert.Equal((0f, 0f, ""), (ui.TimeScale, world.TimeScale, ani.GetAnimName()));

        // With no skeleton on the object there is nothing to play, and both calls answer 0 instead
        // of throwing.
        var bare = new GameObject("bare").AddComponent<SkeletonAni>();
        Assert.Equal(0f, bare.Play("wave", true));
        Assert.Equal(0f, bare.GetAnimaTime("wave"));
    }

    [Fact]
    public void An_armed_play_runs_back_from_the_middle_in_game_time_then_the_next_play_runs_forwards()
    {
        var (ani, ui) = UiOnly();
        ani.SetAlpha(SkeletonAni.ArmBackwards);
        // Play still returns the full length of 2 s, although an armed play covers only the first
        // half, from 1 s back to 0 s.
        Assert.Equal(2f, ani.Play("wave", false));
        // Half speed shows that the backward play follows game time: unscaled, it would be over in
        // about ten frames and not twenty.
        Time.TimeScale = 0.5f; // 0.05 s of game time a frame
        var angles = new List<float>();
        // The limit of 25 ends the loop even if the flag is not cleared, and the assertion after
        // it then fails.
        for (int i = 0; i < 25 && ani.playBackwards; i++)
        {
            Frames(1);
            angles.Add(ArmAngle(ui));
        }
        Time.TimeScale = 1f;
        Assert.False(ani.playBackwards);
        // 1 s back to 0 s over 1 s of game time: twenty frames of 0.05 s (one more when the float sum stays a hair above 0).
        Assert.InRange(angles.Count, 20, 21);
        Assert.Equal(45f, angles[0], 3);                   // the middle first
        // Each frame takes off 0.05 s x 45 = 2.25 degrees. The first frame shows the middle
        // unmoved, so entry i is 45 - 2.25 x i, and entry 10 is 22.5.
        Assert.Equal(45f - 2.25f * 10, angles[10], 2);     // half a second later
        for (int i = 1; i < angles.Count; i++) Assert.True(angles[i] < angles[i - 1]);
        // After twenty frames the last angle is 45 - 2.25 x 19 = 2.25, and a twenty-first brings
        // it to about 0; the range allows for both.
        Assert.InRange(angles[^1], 0f, 2.3f);
        // The backward play starts from half the duration: 2 s / 2 = 1 s.
        Assert.Equal(1f, ani.targetTime, 5);

        // It stands still at the start.
        float rest = ArmAngle(ui);
        Frames(5);
        Assert.Equal(rest, ArmAngle(ui));

        // The next play runs forwards.
        ani.Play("wave", false);
        Frames(10);
        // Ten frames at full speed are 1 s, or 45 degrees. The upper bound leaves room for one
        // frame more, which would give 49.5.
        Assert.InRange(ArmAngle(ui), 44f, 50f); // about 1 s in
    }

    [Fact]
    public void Alpha_commands_are_exact_and_other_values_are_alphas()
    {
        var (ani, ui, _) = Both();
        ui.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        // With nothing armed, -100 changes neither the colour nor the flag; further down the same
        // value takes back an armed backward play.
        ani.SetAlpha(-100f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), ui.Color);
        Assert.False(ani.playBackwards);
        ani.SetAlpha(-200f);
        Assert.True(ani.playBackwards);
        Assert.Equal(0.8f, ui.Color.a);
        ani.SetAlpha(-100f);
        Assert.False(ani.playBackwards);
        // Only the exact values are commands. A value just beside -100 is written as an alpha, and
        // without being clamped to the range from 0 to 1.
        ani.SetAlpha(-100.0001f);
        Assert.Equal(-100.0001f, ui.Color.a);
        ani.SetAlpha(0.3f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), ui.Color);
    }

    [Fact]
    public void SetColor_tints_both_skeletons_and_keeps_the_ui_alpha()
    {
        var (ani, ui, world) = Both();
        ui.Color = new Color(1f, 1f, 1f, 0.4f);
        ani.SetColor(0.1f, 0.2f, 0.3f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), ui.Color);
        // The world skeleton has its tint on the skeleton itself, in separate parts, and its alpha
        // reads 1 whatever the UI alpha is.
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), (world.Skeleton!.R, world.Skeleton.G, world.Skeleton.B, world.Skeleton.A));
    }

    [Fact]
    public void A_group_passes_its_canvas_group_alpha_to_every_registered_skeleton()
    {
        var panel = new GameObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var skeletons = panel.AddComponent<SkeletonAniGroup>();
        var (a, uiA, _) = Both(panel);
        var (b, uiB, _) = Both(panel);
        skeletons.AddSkeleton(a.GameObject);
        Assert.Equal(-1f, uiA.Color.a); // the group's alpha before its first frame, corrected by the next
        // A second registration of the same object, an object without a SkeletonAni, and null must
        // each leave the list as it is.
        skeletons.AddSkeleton(a.GameObject);
        skeletons.AddSkeleton(b.GameObject);
        skeletons.AddSkeleton(new GameObject("no skeleton"));
        skeletons.AddSkeleton(null);
        // The order of registration is kept, which the check of the reused slot at index 0 relies
        // on.
        Assert.Equal([a, b], skeletons.skeletonList);

        Frames(1);
        Assert.Equal((1f, 1f), (uiA.Color.a, uiB.Color.a));
        for (int i = 1; i <= 4; i++)
        {
            // The steps are quarters (0.75, 0.5, 0.25, 0), which floats hold exactly, so the
            // alphas can be compared without a tolerance.
            group.Alpha = 1f - i * 0.25f;
            Frames(1);
            Assert.Equal((group.Alpha, group.Alpha), (uiA.Color.a, uiB.Color.a));
        }

        // A destroyed entry's slot goes to the next registration, which gets the group's alpha at once.
        EngineObject.DestroyImmediate(a.GameObject);
        var (c, uiC, _) = Both(panel);
        skeletons.AddSkeleton(c.GameObject);
        Assert.Same(c, skeletons.skeletonList[0]);
        // The list still has two entries: the new skeleton replaced the destroyed one and did not
        // lengthen it.
        Assert.Equal(2, skeletons.skeletonList.Count);
        // The 0 is the group's alpha from the last frame of the loop, handed over on registration
        // with no frame in between.
        Assert.Equal(0f, uiC.Color.a);
        group.Alpha = 0.5f;
        Frames(1);
        Assert.Equal((0.5f, 0.5f), (uiB.Color.a, uiC.Color.a));
    }

    [Fact]
    public void The_ui_helper_sets_the_sorting_order_of_a_world_skeleton()
    {
        var (_, _, world) = Both();
        // The helper takes the game object and has to reach the world skeleton's mesh renderer
        // from there.
        Varn.Runtime.Core.UICommon.SetSkeletonSortOrder(world.GameObject, 12);
        Assert.Equal(12, world.MeshRenderer!.SortingOrder);
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        var host = StartScripts();
        var (ani, _, _) = Both();
        var group = new GameObject("g").AddComponent<SkeletonAniGroup>();
        // State that the tests read from C#, such as playBackwards, targetTime and CurrentEntry,
        // is not listed for scripts, while the group's skeletonList is.
        ScriptSurface.AssertExactly(host.State, typeof(SkeletonAni), ani,
            ("Play", Seen.InstanceMethod), ("Stop", Seen.InstanceMethod), ("SetAlpha", Seen.InstanceMethod),
            ("SetColor", Seen.InstanceMethod), ("GetAnimName", Seen.InstanceMethod), ("GetAnimaTime", Seen.InstanceMethod));
        ScriptSurface.AssertExactly(host.State, typeof(SkeletonAniGroup), group,
            ("AddSkeleton", Seen.InstanceMethod), ("skeletonList", Seen.InstanceField));
        // The script finds the object by the name "figure" that Both gives it. It keeps the two
        // results in globals, so the checks below can read them: 1 s for "hop" and 0 for the
        // unknown name.
        host.State.DoString("""
            local go = GameObject.Find("figure")
            local ani = go:GetComponent("SkeletonAni")
            played = ani:Play("hop", false)
            unknown = ani:Play("nothing", false)
            """);
        Assert.Equal(1.0, Convert.ToDouble(host.State.DoString("return played")[0]));
        Assert.Equal(0.0, Convert.ToDouble(host.State.DoString("return unknown")[0]));
    }
}
