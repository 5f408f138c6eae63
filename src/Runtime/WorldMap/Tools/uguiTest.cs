using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A UI test: a click of <see cref="btn"/> logs "Click Btn" and opens the test panel (the built-in resource
/// "TestPanel") under this object, at local scale 1, anchored position (0, 0, 0) and size (0, 0) — a panel whose
/// anchors stretch fills this object. Each click opens another panel.
/// </summary>
public sealed class uguiTest : Behaviour
{
    /// <summary>The test panel among the built-in resources.</summary>
    public const string PanelPath = "TestPanel";
    public const string ClickLine = "Click Btn";

    /// <summary>The button (a setting).</summary>
    public Button? btn;

    private Action? m_on_click;
    private Button? m_listened;

    protected override void Start()
    {
        if (btn is not { IsDestroyed: false } b)
        {
            Common.LogWarning($"uguiTest: \"{Name}\" has no button");
            return;
        }
        m_on_click = Clicked;
        m_listened = b;
        b.OnClick.AddListener(m_on_click);
    }

    protected override void OnDestroy()
    {
        if (m_listened is { IsDestroyed: false } b && m_on_click is not null) b.OnClick.RemoveListener(m_on_click);
    }

    /// <summary>What a click does: the log line, then the panel (null when the resource is missing, which is logged).</summary>
    public GameObject? OnClickBtn()
    {
        Common.Log(ClickLine);
        if (Resources.Load<Template>(PanelPath) is not { } panel)
        {
            Common.LogError($"uguiTest: the test panel \"{PanelPath}\" is not among the built-in resources");
            return null;
        }
        GameObject go = panel.Instantiate(Transform);
        go.Transform.LocalScale = Vector3.one;
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition3D = Vector3.zero;
            rt.SizeDelta = Vector2.zero;
        }
        return go;
    }

    private void Clicked() => OnClickBtn();
}
