/*
 * Checks four small components, each on objects built in the test and without any map streaming.
 * The time-driven ones, AutoRotate and UVScrollerAndAnimator, are advanced with Player.Run, while
 * ChangeColorHelper and TreeTweak are called directly.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

public sealed class MapObjectComponentTests : StreamingFixture
{
    [Fact]
    public void AutoRotate_turns_only_the_axes_with_a_speed()
    {
        var go = new GameObject("windmill");
        go.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        // Over 0.5 s a speed of 40 degrees per second gives 20 on y; x has no speed and must keep
        // its starting 10.
        go.AddComponent<AutoRotate>().m_rotateSpeed = new Vector3(0f, 40f, 0f);
        Player.Run(30);   // 0.5 s
        Vector3 e = go.Transform.LocalEulerAngles;
        Assert.Equal((10f, 20f, 0f), (MathF.Round(e.x, 2), MathF.Round(e.y, 2), MathF.Round(e.z, 2)));
    }

    [Fact]
    public void UVScroller_moves_the_offset_of_its_texture_and_sets_the_tiling()
    {
        var go = new GameObject("water");
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        var scroller = go.AddComponent<UVScrollerAndAnimator>();
        scroller.speedX = 0.2f;
        scroller.UVName = "_WaveTex";
        Player.Run(30);
        Material m = go.GetComponent<MeshRenderer>()!.Material!;
        Vector2 offset = m.GetTextureOffset("_WaveTex");
        // The x offset is speedX times time, 0.2 * 0.5 = 0.1. The y offset and the tiling below
        // come from the component's own values, as the test sets neither.
        Assert.Equal((0.1f, 0.25f), (MathF.Round(offset.x, 3), MathF.Round(offset.y, 3)));
        Assert.Equal(new Vector2(1f / 24f, 1f), m.GetTextureScale("_WaveTex"));
        Assert.NotSame(Material.DefaultLit, m);   // its own copy: other renderers keep theirs
    }

    [Fact]
    public void ChangeColorHelper_tints_the_set_sprite_through_a_property_block_and_nothing_without_one()
    {
        var go = new GameObject("flag");
        var sprite = new GameObject("sprite");
        sprite.Transform.SetParent(go.Transform, false);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        var unset = go.AddComponent<ChangeColorHelper>();
        // No sprite is set yet, so the call must return without an error and leave the child
        // renderer untouched.
        ChangeColorHelper.SetColor(unset, 1f, 0f, 0f, 1f);
        Assert.False(renderer.HasPropertyBlock);

        unset.m_change_color_sprite = sprite.Transform;
        ChangeColorHelper.SetColor(unset, 0.5f, 0.25f, 1f, 0.75f);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), block.GetColor(ChangeColorHelper.ColorProperty));
    }

    [Fact]
    public void TreeTweak_sets_the_world_tilt_whatever_the_parent_yaw()
    {
        var parent = new GameObject("tile");
        parent.Transform.EulerAngles = new Vector3(0f, 120f, 0f);
        var card = new GameObject("card");
        card.Transform.SetParent(parent.Transform, false);
        card.AddComponent<TreeTweak>().TweekTreeRot();
        // Compares world rotations: a tilt written as a local rotation would still carry the
        // parent's 120 degree yaw and fail.
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Euler(45f, 0f, 0f), card.Transform.Rotation), 2);
    }
}
