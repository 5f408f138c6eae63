/*
 * Checks how TileCollideManager decides which of its TileCollideItem labels are shown as the map
 * scale changes. The first tests cover RotateRect, the turned rectangle that the overlap and
 * containment tests work on; the rest build a group with Group, fill it with Label and call
 * SetScale, each call running at most one pass. A pass depends on the previous scale, since labels
 * can return only when the scale falls, so the order of the SetScale calls matters throughout. The
 * last tests cover joining and leaving through LodCastle, the object pool and destruction, and the
 * debug outlines.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>Label overlap culling: the turned rectangles, the group's passes, priorities, the slide, fading, joining and leaving.</summary>
public sealed class LabelCullingTests : WorldMapFixture
{
    /// <summary>
    /// Has to match RotateRect.sin45 digit for digit, because the expected corners are built from
    /// it. Twice its square is about 1.0003, so sides measured in the local frame come out that
    /// much longer than the size.
    /// </summary>
    private const float S = 0.70721f;

    // ---- rectangles ----

    public static TheoryData<float, float, float, float> RectCases => new()
    {
        { 0f, 0f, 1f, 1f },
        { 10f, 20f, 4f, 2f },
        { -35.5f, 7f, 0.1f, 12f },
    };

    /// <summary>
    /// Recomputes the corners from centre and size, then the local frame, in which the turned
    /// rectangle lies straight and can be compared by least and greatest values. For centre (10,
    /// 20) and size (4, 2), b is 1.41442 and a is 0.70721, so corner 0 is (9.29279, 22.12163).
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void Corners_follow_the_turned_table_and_the_local_frame_is_axis_aligned(float px, float py, float sx, float sy)
    {
        var r = new RotateRect(new Vector2(px, py), new Vector2(sx, sy));
        float b = sx / 2f * S, a = sy / 2f * S;
        Vector2[] expected = [new(px + a - b, py + a + b), new(px + a + b, py + a - b), new(px - a + b, py - a - b), new(px - a - b, py - a + b)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].x, r.m_world_corners[i].x, 4);
            Assert.Equal(expected[i].y, r.m_world_corners[i].y, 4);
            Vector2 w = r.m_world_corners[i];
            // Local x follows the sum of the world coordinates and local y their difference, which
            // turns the frame by 45 degrees.
            Assert.Equal(S * (w.x + w.y), r.m_local_corners[i].x, 4);
            Assert.Equal(S * (w.y - w.x), r.m_local_corners[i].y, 4);
        }
        Vector2[] l = r.m_local_corners;
        // Corners share their extremes in pairs, for example 0 and 3 the greatest y, so rounding
        // could tip an exact comparison either way.
        const float e = 1e-4f;
        // corner 2 holds the least x and y, corner 1 the greatest x, corner 0 the greatest y
        for (int i = 0; i < 4; i++)
        {
            Assert.True(l[2].x <= l[i].x + e && l[2].y <= l[i].y + e);
            Assert.True(l[1].x >= l[i].x - e && l[0].y >= l[i].y - e);
        }
        // The sides swap axes in the local frame: the size's y runs along local x and its x along
        // local y. A size of (4, 2) spans about 2 by 4 there.
        Assert.Equal(2f * sy * S * S, l[1].x - l[2].x, 3);
        Assert.Equal(2f * sx * S * S, l[0].y - l[2].y, 3);
        Assert.Equal(0.70721f, RotateRect.sin45);
    }

    /// <summary>
    /// Pins down the edge cases of the two tests: shared edges count, and an overlap is found only
    /// when a corner of one rectangle lies in the other.
    /// </summary>
    [Fact]
    public void Tests_are_inclusive_and_find_overlaps_by_corners_only()
    {
        var size = new Vector2(2f, 2f);
        float a = size.y / 2f * RotateRect.sin45;
        var r = new RotateRect(Vector2.zero, size);
        var equal = new RotateRect(Vector2.zero, size);
        // moved by 2a along both world axes, the second rectangle's lower edge lies exactly on the first one's upper edge
        var touching = new RotateRect(new Vector2(2f * a, 2f * a), size);
        // One per cent further than the touching case, enough to leave a gap beyond rounding.
        var apart = new RotateRect(new Vector2(2.02f * a, 2.02f * a), size);
        var inner = new RotateRect(new Vector2(0.1f, 0f), new Vector2(0.5f, 0.5f));
        var bar = new RotateRect(Vector2.zero, new Vector2(10f, 0.2f));
        // The two bars cross in the middle, yet neither has a corner inside the other, so the
        // expected answer is no overlap.
        var crossBar = new RotateRect(Vector2.zero, new Vector2(0.2f, 10f));

        (RotateRect A, RotateRect B, bool Overlap, bool AContainsB)[] cases =
        [
            (r, equal, true, true),
            (r, touching, true, false),
            (r, apart, false, false),
            (r, inner, true, true),
            (inner, r, true, false),
            (bar, crossBar, false, false),
        ];
        // Overlap is asked both ways and must agree. With the small rectangle inside the large
        // one, only the small one's corners lie within the other, so both sets have to be looked
        // at. Containment is one-sided and is asked one way.
        foreach (var (ra, rb, overlap, contains) in cases)
        {
            Assert.Equal(overlap, ra.Overlaps(rb));
            Assert.Equal(overlap, rb.Overlaps(ra));
            Assert.Equal(contains, ra.Contains(rb));
        }
        Assert.True(equal.Contains(r));
    }

    // ---- the group ----

    private TileCollideManager Group(Vector2 size)
    {
        var go = new GameObject("labels");
        var group = go.AddComponent<TileCollideManager>();
        group.m_size = size;
        return group;
    }

    /// <summary>
    /// Makes a label with a coloured sprite below it and, unless told otherwise, adds it to the
    /// group. Size and priority are set before the join, because the group keeps its list ordered
    /// by priority.
    /// </summary>
    private TileCollideItem Label(TileCollideManager group, string name, int priority, Vector3 localPos, Vector2 size, bool join = true)
    {
        GameObject go = Child(group.GameObject, name, localPos);
        var sprite = Child(go, "sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var item = go.AddComponent<TileCollideItem>();
        item.size = size;
        item.m_priority = priority;
        if (join) group.Add(item);
        return item;
    }

    /// <summary>
    /// Moves a label by hand between calls and uses whether it hides as the sign that a pass ran. A
    /// stale result at an unchanged scale is the expected behaviour, not something the group
    /// corrects.
    /// </summary>
    [Fact]
    public void A_pass_runs_once_per_scale_unless_forced_or_after_a_join_or_a_reset()
    {
        TileCollideManager group = Group(new Vector2(100f, 100f));
        TileCollideItem high = Label(group, "high", 5, Vector3.zero, new Vector2(1f, 1f));
        TileCollideItem low = Label(group, "low", 3, new Vector3(10f, 0f, 0f), new Vector2(1f, 1f));
        group.SetScale(1f, false);
        Assert.True(low.m_is_active);

        // moved onto the other label: the same scale runs no pass...
        low.Transform.LocalPosition = Vector3.zero;
        group.SetScale(1f, false);
        Assert.True(low.m_is_active);
        // ...unless forced
        group.SetScale(1f, true);
        Assert.False(low.m_is_active);
        Assert.False(low.GameObject.ActiveSelf);

        // shrinking brings it back where it fits again; after a reset the same scale runs again
        low.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        // The scale has to fall here: a pass at a growing scale would keep the hidden label hidden
        // even though it has room again.
        group.SetScale(0.5f, false);
        Assert.True(low.m_is_active);
        low.Transform.LocalPosition = Vector3.zero;
        group.SetScale(0.5f, false);
        Assert.True(low.m_is_active);
        group.ResetScale();
        // No real scale is negative, so the next SetScale is bound to see a difference.
        Assert.Equal(-1f, group.m_lastScale);
        group.SetScale(0.5f, false);
        Assert.False(low.m_is_active);

        // a join forces the next pass at any scale
        low.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        group.SetScale(0.25f, false);
        Assert.True(low.m_is_active);
        // The third label lies far from the others and serves only to raise the flag. The next
        // pass uses the flag up, even though the scale stays at 0.25.
        Label(group, "third", 1, new Vector3(20f, 0f, 0f), new Vector2(1f, 1f));
        Assert.True(group.m_is_need_update_onece);
        low.Transform.LocalPosition = Vector3.zero;
        group.SetScale(0.25f, false);
        Assert.False(low.m_is_active);
        Assert.False(group.m_is_need_update_onece);
        Assert.Equal(0.25f, high.Transform.LocalScale.x);
    }

    /// <summary>
    /// The labels are 6 apart in x and z, about 8.49 along the local axis, and 4 wide times the
    /// scale. They meet once 4 × scale reaches 8.49, at a scale of about 2.12, so 3 and 3.5 hide
    /// the lower one while 1, 1.5 and 0.5 do not.
    /// </summary>
    [Fact]
    public void Higher_priority_wins_and_a_growing_scale_never_brings_a_label_back()
    {
        TileCollideManager group = Group(new Vector2(200f, 200f));
        TileCollideItem p3 = Label(group, "p3", 3, new Vector3(6f, 0f, 6f), new Vector2(4f, 4f));
        TileCollideItem p5 = Label(group, "p5", 5, Vector3.zero, new Vector2(4f, 4f));
        // The higher priority comes first although it joined second.
        Assert.Same(p5, group.tileCollision[0]);

        (float Scale, bool P3Shown)[] steps =
        [
            (1f, true),   // apart
            (3f, false),  // they meet: the lower priority hides
            (1.5f, true), // falling, apart again: shown
            (3.5f, false),
            (0.5f, true),
        ];
        // A hidden label still receives each new scale, so it has the right size when it comes
        // back.
        foreach (var (scale, shown) in steps)
        {
            group.SetScale(scale, false);
            Assert.True(p5.m_is_active);
            Assert.Equal(shown, p3.m_is_active);
            Assert.Equal(shown, p3.GameObject.ActiveSelf);
            Assert.Equal(scale, p3.Transform.LocalScale.x);
        }

        group.SetScale(3f, false);
        Assert.False(p3.m_is_active);
        // the overlap is gone, but the scale grows: it stays hidden; the next fall shows it
        p5.Transform.LocalPosition = new Vector3(-80f, 0f, -80f);
        group.SetScale(4f, false);
        Assert.False(p3.m_is_active);
        // A fall of just 0.1 is enough: what counts is the direction since the last pass, not the
        // amount.
        group.SetScale(3.9f, false);
        Assert.True(p3.m_is_active);
    }

    /// <summary>
    /// Priorities 99 and 100 stand on either side of the limit. Both labels lie 30 units out from a
    /// group only 4 wide, and just the one with 100 stays visible.
    /// </summary>
    [Fact]
    public void Labels_leaving_the_group_hide_unless_they_are_of_the_always_show_priority()
    {
        TileCollideManager group = Group(new Vector2(4f, 4f));
        TileCollideItem inside = Label(group, "inside", 1, Vector3.zero, new Vector2(1f, 1f));
        TileCollideItem outside = Label(group, "outside", 99, new Vector3(30f, 0f, 0f), new Vector2(1f, 1f));
        TileCollideItem always = Label(group, "always", 100, new Vector3(-30f, 0f, 0f), new Vector2(1f, 1f));
        group.SetScale(1f, false);
        Assert.True(inside.m_is_active);
        Assert.False(outside.m_is_active);
        Assert.True(always.m_is_active);

        // an always-shown label still loses an overlap with a higher priority
        TileCollideItem higher = Label(group, "higher", 150, new Vector3(-30f, 0f, 0.2f), new Vector2(1f, 1f));
        // The new label is 0.2 away from the always-shown one and is itself outside the group, but
        // its priority of 150 keeps it visible, so the two compete and the lower one hides.
        group.SetScale(0.9f, false);
        Assert.True(higher.m_is_active);
        Assert.False(always.m_is_active);
        Assert.False(always.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Between the start scale 1 and the end scale 3 the label moves linearly from its start to the
    /// group's centre, and outside that span it is held at the nearer end. At 2.5 a quarter of the
    /// way is left: (4, 0, 2) becomes (1, 0, 0.5).
    /// </summary>
    [Fact]
    public void The_first_label_slides_to_the_group_centre_between_its_scales()
    {
        TileCollideManager group = Group(new Vector2(100f, 100f));
        TileCollideItem plate = Label(group, "plate", 120, new Vector3(4f, 0f, 2f), new Vector2(1f, 1f), join: false);
        TileCollideItem other = Label(group, "other", 1, new Vector3(-6f, 0f, 0f), new Vector2(1f, 1f), join: false);
        // Both labels ask to slide with the same scales, so their different behaviour can come
        // only from their place in the list.
        plate.m_shift_pos = other.m_shift_pos = true;
        plate.m_shift_pos_start_scale = other.m_shift_pos_start_scale = 1f;
        plate.m_shift_pos_end_scale = other.m_shift_pos_end_scale = 3f;
        // both joined after their creation: their start is where they were made
        group.Add(plate);
        group.Add(other);

        (float Scale, Vector3 Pos)[] cases = [(2f, new Vector3(2f, 0f, 1f)), (0.5f, new Vector3(4f, 0f, 2f)), (1f, new Vector3(4f, 0f, 2f)), (3f, Vector3.zero), (9f, Vector3.zero), (2.5f, new Vector3(1f, 0f, 0.5f))];
        // The scales jump up and down on purpose: each position is worked out from the stored
        // start, so no error builds up from earlier moves.
        foreach (var (scale, pos) in cases)
        {
            group.SetScale(scale, false);
            Assert.True((plate.Transform.LocalPosition - pos).magnitude < 1e-4f, $"scale {scale}: {plate.Transform.LocalPosition}");
            Assert.Equal(new Vector3(-6f, 0f, 0f), other.Transform.LocalPosition); // only the first label slides
        }

        // the start can be moved to where the label is now
        plate.Transform.LocalPosition = new Vector3(0f, 0f, 8f);
        // Makes the current place the new start. Without it the next shift would work from (4, 0,
        // 2) and override the move made by hand. At scale 2 half of (0, 0, 8) remains.
        TileCollideItem.ResetInitLocalPosS(plate);
        plate.ShiftPos(2f);
        Assert.Equal(new Vector3(0f, 0f, 4f), plate.Transform.LocalPosition);
    }

    [Fact]
    public void The_target_alpha_reaches_every_label_sprite_and_keeps_its_colour()
    {
        TileCollideManager group = Group(new Vector2(100f, 100f));
        TileCollideItem a = Label(group, "a", 2, Vector3.zero, Vector2.one);
        // A label with no sprite below it is allowed in a group. Setting the alpha has to pass
        // over it without failing.
        GameObject bare = Child(group.GameObject, "bare");
        var noSprite = bare.AddComponent<TileCollideItem>();
        group.Add(noSprite);
        group.SetTargetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), a.m_sprite_renderer!.Color);
        Assert.Null(noSprite.m_sprite_renderer);
    }

    /// <summary>
    /// Follows the group membership of two labels below a castle: one that registers itself and one
    /// that does not. The castle is built inactive so that its curve, the group and the flags are
    /// ready when everything wakes together.
    /// </summary>
    [Fact]
    public void Labels_join_when_created_cull_through_their_owner_at_start_and_leave_when_parked_or_destroyed()
    {
        StartScripts();
        SetDistance(1000f, 1000f);
        var castleGo = new GameObject("castle", active: false);
        var group = castleGo.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(100f, 100f);
        var castle = castleGo.AddComponent<LodCastle>();
        castle.m_lod_array = [8000f, 16000f, 30000f, 55000f];
        // The curve rises by 0.2 per 1000 of distance, so the distance of 1000 gives the scale 1.2
        // checked below.
        castle.m_scale_curve = AnimationCurve.Linear(0f, 1f, 10000f, 3f);
        GameObject flagGo = Child(castleGo, "flag");
        var flag = flagGo.AddComponent<TileCollideItem>();
        flag.m_auto_registre = true;
        flag.m_priority = 4;
        GameObject loneGo = Child(castleGo, "lone");
        var lone = loneGo.AddComponent<TileCollideItem>();
        castleGo.SetActive(true);

        // Checked before any frame has run: the join happens on waking, while the first scaling
        // waits for the label's start.
        Assert.Same(group, flag.m_tile_collide_manager);
        Assert.Equal([flag], group.tileCollision);
        Assert.Null(lone.m_tile_collide_manager);
        Frames(1); // the label's start has its owner update: the group is scaled at once
        Assert.Equal(1.2f, flag.Transform.LocalScale.x, 4);
        Assert.Equal(1.2f, group.m_lastScale, 4);

        flag.OnDespawn();
        Assert.Empty(group.tileCollision);
        group.Add(lone);
        // Destruction has to take the label out of the list as well, or later passes would work on
        // a dead object.
        EngineObject.Destroy(loneGo);
        Frames(1);
        Assert.Empty(group.tileCollision);
    }

    /// <summary>
    /// Reusing a pooled label must not carry over the hidden state of its last use. The test hides
    /// a label, parks it, takes the same object out again and lets it join a second time.
    /// </summary>
    [Fact]
    public void A_pooled_label_hidden_in_its_last_use_is_culled_again_when_it_joins_a_group()
    {
        AddTemplate("label", root =>
        {
            var pool = root.AddComponent<ObjectPoolItem>();
            pool.m_max_spawn_number_low = 4;
            Child(root, "sprite").AddComponent<SpriteRenderer>();
            root.AddComponent<TileCollideItem>().size = new Vector2(2f, 2f);
        });
        TileCollideManager group = Group(new Vector2(100f, 100f));
        TileCollideItem top = Label(group, "top", 10, Vector3.zero, new Vector2(2f, 2f));

        GameObject first = Mgr.Instantiate("label")!;
        first.Transform.SetParent(group.Transform, false);
        var item = first.GetComponent<TileCollideItem>()!;
        group.Add(item);
        group.SetScale(1f, false);
        Assert.False(item.m_is_active); // it sits on the top label

        // The label is inactive at this point because the culling hid it, and it still has to
        // leave the group when it is parked.
        Mgr.Destroy(first); // parked: "OnDespawn" takes it out of the group
        Assert.DoesNotContain(item, group.tileCollision);
        GameObject again = Mgr.Instantiate("label")!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        again.Transform.SetParent(group.Transform, false);
        again.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        group.Add(item);
        Assert.True(item.m_is_active);
        // The scale grows from 1 to 1.5, and a growing scale never brings a hidden label back. The
        // label can be visible here only because joining had cleared its old state.
        group.SetScale(1.5f, false);
        Assert.True(item.m_is_active);
        // growing onto the top label hides it: it takes part in the culling
        again.Transform.LocalPosition = new Vector3(1f, 0f, 1f);
        // At scale 2 the labels are 4 wide and about 1.41 apart along the local axis, so they
        // overlap and priority 10 wins.
        group.SetScale(2f, false);
        Assert.False(item.m_is_active);
        Assert.False(again.ActiveSelf);
        Assert.True(top.m_is_active);
    }

    /// <summary>
    /// The group and its one label draw four edges each. Only the label is selected, which gives
    /// four green lines for the group and four red ones for the label.
    /// </summary>
    [Fact]
    public void The_outlines_are_drawn_green_and_red_when_selected()
    {
        TileCollideManager group = Group(new Vector2(4f, 4f));
        TileCollideItem label = Label(group, "label", 1, new Vector3(1f, 0f, 0f), new Vector2(1f, 1f));
        DebugDraw.Enabled = true;
        Selection.Add(label.GameObject);
        Frames(1);
        var lines = DebugDraw.Primitives.ToArray().Where(p => p.Kind == DebugPrimitiveKind.Line).ToArray();
        Assert.Equal(8, lines.Length);
        Assert.Equal(4, lines.Count(p => p.Color == Color.green));
        Assert.Equal(4, lines.Count(p => p.Color == Color.red));
        Assert.All(lines, p => Assert.True(p.A.y == 0f && p.B.y == 0f));
        // The rectangle is flat: its y is the world z, and the outline is drawn at height 0.
        Vector2 corner = label.GetGlobalRect().m_world_corners[0];
        Assert.Contains(lines, p => p.Color == Color.red && p.A == new Vector3(corner.x, 0f, corner.y));
    }
}
