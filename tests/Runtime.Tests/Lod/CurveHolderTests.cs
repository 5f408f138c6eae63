using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

public class CurveHolderTests : SceneFixture
{
    // Flat tangents: a smooth step, 0.15625 at a quarter (a straight line would give 0.25).
    private static AnimationCurve Smooth(float to) =>
        new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, to, 0f, 0f));

    /// <summary>A dictionary component as a scene would make it: the array set first, then the object created.</summary>
    private static AnimCurveDict Created(params AnimCurveDict.CurvePair[]? pairs)
    {
        var template = new GameObject("curves").AddComponent<AnimCurveDict>();
        template.m_curveArray = pairs;
        var copy = GameObject.Instantiate(template.GameObject).GetComponent<AnimCurveDict>()!;
        EngineObject.DestroyImmediate(template.GameObject);
        return copy;
    }

    [Theory]
    [InlineData("zoom", 0.25f, 0.15625f)]
    [InlineData("zoom", 0.5f, 0.5f)]
    [InlineData("height", 0.25f, 0.625f)]    // the later pair with the same key wins
    [InlineData("missing", 0.5f, 0f)]
    public void Curves_are_evaluated_by_key(string key, float t, float value)
    {
        var dict = Created(
            new AnimCurveDict.CurvePair { Key = "zoom", Curve = Smooth(1f) },
            new AnimCurveDict.CurvePair { Key = "height", Curve = Smooth(1f) },
            new AnimCurveDict.CurvePair { Key = "height", Curve = Smooth(4f) });

        Assert.Equal(value, dict.Evaluate(key, t), 5);
        Assert.Equal(key != "missing", dict.GetCurve(key) is not null);
    }

    [Fact]
    public void Without_an_array_there_are_no_curves()
    {
        var dict = Created(null);
        Assert.Null(dict.m_curves);
        Assert.Null(dict.GetCurve("zoom"));
        Assert.Equal(0f, dict.Evaluate("zoom", 1f));
    }

    [Fact]
    public void The_curve_set_stores_itself_when_created()
    {
        var first = new GameObject("a").AddComponent<AniCurve>();
        var second = new GameObject("b").AddComponent<AniCurve>();
        Assert.Same(second, AniCurve.instance);
        Assert.NotSame(first, AniCurve.instance);
    }

    [Fact]
    public void The_attack_popup_scales_itself_and_lifts_its_content_by_camera_height()
    {
        var popup = new GameObject("popup");
        var template = popup.AddComponent<AttackPopupCurve>();
        template.content = UIBuilder.CreateRect("content", popup.Transform, new Vector2(50f, 20f)).GameObject;
        template.CloverScaleCurve = AnimationCurve.Linear(0f, 1f, 100f, 3f);
        template.CloverOffsetCurve = Smooth(40f);
        // The rect is fetched when the component is created, so take an instance of the set-up object.
        var copy = GameObject.Instantiate(popup).GetComponent<AttackPopupCurve>()!;
        Assert.NotNull(copy.rect_transform);
        Assert.Same(copy.content!.Transform, copy.rect_transform);

        copy.SetScale(50f);
        copy.SetOffset(0.25f);

        // Through the UI helpers: a UI object's scale keeps z at 1.
        Assert.Equal(new Vector3(2f, 2f, 1f), copy.Transform.LocalScale);
        Assert.Equal(new Vector2(0f, 40f * 0.15625f), copy.rect_transform!.AnchoredPosition);
    }
}
