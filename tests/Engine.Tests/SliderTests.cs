/*
 * Drives a slider through its properties and through scripted touches, and checks the value, the
 * anchors it writes and the events it raises. Make builds the whole hierarchy afresh for each test
 * case: a canvas with a raycaster, a 400 x 40 bar, and stretched areas holding the fill and the
 * handle. Since those areas cover the bar, anchor fractions can be compared with the normalized
 * value directly. The pointer test queues touches first and then runs frames that consume them one
 * at a time.
 */
namespace Varn.Engine.Tests;

/// <summary>The slider: its value rules, where it puts its fill and handle, its event, and the pointer setting it.</summary>
public sealed class SliderTests : UITestBase
{
    private (Slider Slider, RectTransform Fill, RectTransform Handle) Make(Slider.SliderDirection direction = Slider.SliderDirection.LeftToRight)
    {
        Canvas canvas = UIBuilder.CreateCanvas("canvas");
        canvas.GameObject.AddComponent<UIRaycaster>();
        Image back = UIBuilder.CreateImage("slider", canvas.Transform, new Vector2(400f, 40f), Color.white);
        back.RectTransform.AnchoredPosition = Vector2.zero;
        RectTransform fillArea = UIBuilder.CreateRect("fill area", back.Transform, Vector2.zero);
        UIBuilder.Stretch(fillArea);
        Image fill = UIBuilder.CreateImage("fill", fillArea, Vector2.zero, Color.white);
        // Stretched with no size of its own, the fill gets its extent from its anchors alone,
        // which are what the slider moves.
        UIBuilder.Stretch(fill.RectTransform);
        RectTransform handleArea = UIBuilder.CreateRect("handle area", back.Transform, Vector2.zero);
        UIBuilder.Stretch(handleArea);
        Image handle = UIBuilder.CreateImage("handle", handleArea, new Vector2(20f, 20f), Color.white);
        var slider = back.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return (slider, fill.RectTransform, handle.RectTransform);
    }

    [Fact]
    public void The_value_keeps_to_its_range_and_whole_numbers()
    {
        var (slider, _, _) = Make();
        // Records each event in order; the list at the end shows which assignments stayed silent.
        // NaN, the raised maximum (0 is still in range) and SetValueWithoutNotify add no entry,
        // while turning on WholeNumbers adds one because 7.4 becomes 7.
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 1.5f;
        slider.Value = -2f;
        slider.Value = float.NaN;
        slider.MaxValue = 10f;
        slider.Value = 7.4f;
        slider.WholeNumbers = true;
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, slider.NormalizedValue, 5);
        slider.SetValueWithoutNotify(3f);
        Assert.Equal(3f, slider.Value);
        slider.NormalizedValue = 0.25f;
        Assert.Equal(2f, slider.Value); // 2.5 rounded to the even whole number
        Assert.Equal([1f, 0f, 7.4f, 7f, 2f], heard);
    }

    /// <summary>
    /// Reversed directions measure from the far end: at 0.3 the fill runs from 1 - 0.3 = 0.7 to 1
    /// and the handle sits at 0.7.
    /// </summary>
    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 0, 0f, 0.3f, 0.3f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 0, 0.7f, 1f, 0.7f)]
    [InlineData(Slider.SliderDirection.BottomToTop, 1, 0f, 0.3f, 0.3f)]
    [InlineData(Slider.SliderDirection.TopToBottom, 1, 0.7f, 1f, 0.7f)]
    public void The_fill_spans_from_the_start_and_the_handle_sits_at_the_value(Slider.SliderDirection direction, int axis, float fillMin, float fillMax, float handleAt)
    {
        var (slider, fill, handle) = Make(direction);
        slider.Value = 0.3f;
        Assert.Equal(axis, slider.Axis);
        Assert.Equal(fillMin, fill.AnchorMin[axis], 5);
        Assert.Equal(fillMax, fill.AnchorMax[axis], 5);
        Assert.Equal(handleAt, handle.AnchorMin[axis], 5);
        Assert.Equal(handleAt, handle.AnchorMax[axis], 5);
        // The other axis is left alone.
        Assert.Equal(0f, fill.AnchorMin[1 - axis]);
        Assert.Equal(1f, fill.AnchorMax[1 - axis]);
    }

    [Fact]
    public void Pressing_and_dragging_sets_the_value_under_the_pointer()
    {
        var (slider, _, _) = Make();
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // The slider is 400 wide around the screen centre: x 440 .. 840.
        Script.Frame().Touch(0, TouchPhase.Began, new Vector2(540f, 360f));
        Script.Frame().Touch(0, TouchPhase.Moved, new Vector2(740f, 365f));
        Script.Frame().Touch(0, TouchPhase.Moved, new Vector2(2000f, 365f));
        Script.Frame().Touch(0, TouchPhase.Ended, new Vector2(2000f, 365f));
        Frames(1);
        // (540 - 440) / 400 = 0.25; the next frame's touch at 740 gives 0.75.
        Assert.Equal(0.25f, slider.Value, 4);
        Frames(1);
        Assert.Equal(0.75f, slider.Value, 4);
        // These two frames take the move to x 2000, which is held at 1, and the release, which
        // raises no further event; hence three in all.
        Frames(2);
        Assert.Equal(1f, slider.Value, 4);
        Assert.Equal(3, heard.Count);

        slider.Interactable = false;
        // A tap at the left end would set 0 if the slider still took input.
        Script.Tap(new Vector2(440f, 360f));
        Frames(2);
        Assert.Equal(1f, slider.Value);
    }
}
